using Feria.Engine.Storage;

namespace Feria.App.Tests.Faults;

/// <summary>
/// A temporary folder with the app's data directory inside it and a neighbour beside it, so a test can tell
/// whether anything was written next to the data directory instead of in it.
/// </summary>
internal sealed class DataRoot : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("feria-faults-").FullName;

    public DataRoot()
    {
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(Path.Combine(_root, "neighbour"));
        File.WriteAllText(Path.Combine(_root, "neighbour", "keep.txt"), "vecino");
        Before = Outside();
    }

    public string DataPath => Path.Combine(_root, "data");

    public AppSettings Settings(TimeSpan? requestTimeout = null)
        => new(new DataDirectory(DataPath)) { RequestTimeout = requestTimeout ?? Feria.Engine.Net.WebSettings.DefaultTimeout };

    /// <summary>Every file and folder under the root that is not inside the data directory, with file sizes.</summary>
    public IReadOnlyList<string> Outside()
    {
        var data = DataPath + Path.DirectorySeparatorChar;
        return [.. new DirectoryInfo(_root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
            .Where(entry => !entry.FullName.StartsWith(data, StringComparison.Ordinal))
            .Select(entry => Path.GetRelativePath(_root, entry.FullName) + (entry is FileInfo file ? " " + file.Length : "/"))
            .Order(StringComparer.Ordinal)];
    }

    public IReadOnlyList<string> Before { get; }

    public void AssertNothingWrittenOutside() => Assert.Equal(Before, Outside());

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }
}
