using Feria.Engine.Storage;

namespace Feria.App.Tests.Core;

/// <summary>
/// The real file system, except for folder deletions the test scripts: some fail with a given error, some
/// (outside the test's folder, like the "/private" twin) are only recorded.
/// </summary>
public sealed class ScriptedDeletions : IFileSystem
{
    private readonly LocalFileSystem _real = new();

    public Dictionary<string, Exception> Faults { get; } = [];

    public HashSet<string> RecordedOnly { get; } = [];

    /// <summary>Every folder deletion asked for, in order, whether it succeeded or not.</summary>
    public List<string> FolderDeletions { get; } = [];

    public bool FileExists(string path) => _real.FileExists(path);

    public bool DirectoryExists(string path) => _real.DirectoryExists(path);

    public void CreateDirectory(string path) => _real.CreateDirectory(path);

    public void DeleteFile(string path) => _real.DeleteFile(path);

    public void DeleteDirectory(string path)
    {
        FolderDeletions.Add(path);
        if (Faults.TryGetValue(path, out var error))
        {
            throw error;
        }
        if (!RecordedOnly.Contains(path))
        {
            _real.DeleteDirectory(path);
        }
    }

    public byte[] ReadAllBytes(string path) => _real.ReadAllBytes(path);

    public Stream CreateNew(string path) => _real.CreateNew(path);

    public void Replace(string source, string target) => _real.Replace(source, target);
}
