using System.Reflection;

namespace Feria.TestSupport;

/// <summary>
/// The public test files in tests/data (sources and licences in its README). The folder is fixed when this project
/// is built, so a test never picks up a folder of the same name outside the repository.
/// </summary>
public static class TestFiles
{
    public static string Root { get; } = typeof(TestFiles).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "TestDataFolder").Value!;

    /// <summary>The full path of a file or folder of tests/data; one that is not there fails the test by name.</summary>
    public static string Path(string relative)
    {
        var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, relative));
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            throw new FileNotFoundException($"Test file '{relative}' is not in tests/data.", path);
        }
        return path;
    }

    public static byte[] Bytes(string relative) => File.ReadAllBytes(Path(relative));
}
