/*
 * Finds shared test data by climbing from the test binaries' folder to the drive root, so the
 * tests do not depend on the working folder.
 */
namespace Feria.Engine.Tests.TestSupport;

/// <summary>The real public test data kept beside the repository (photos, models, fonts).</summary>
internal static class SharedTestData
{
    public static string Path(string relative)
    {
        // The nearest match wins; Parent is null at the root, which ends the loop.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = System.IO.Path.Combine(folder.FullName, "shared", "testdata", relative);
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException($"Test data '{relative}' was not found beside the repository.");
    }
}
