namespace Feria.Engine.Storage;

/// <summary>The machine's own file system.</summary>
public sealed class LocalFileSystem : IFileSystem
{
    public bool FileExists(string path) => File.Exists(path);

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public void DeleteFile(string path)
    {
        // File.Delete already ignores a missing file, but not a missing folder on its way.
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public void DeleteDirectory(string path) => Directory.Delete(path, recursive: true);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    // Write-through, so a flushed file is on the disk before it is renamed over the old one.
    public Stream CreateNew(string path)
        => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);

    public void Replace(string source, string target) => File.Move(source, target, overwrite: true);
}
