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

    // Not written through to the disk: most writes happen on the main thread, and waiting for a busy disk there
    // stalled frames for hundreds of milliseconds. The rename still replaces the old file whole.
    public Stream CreateNew(string path)
        => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096);

    public void Replace(string source, string target) => File.Move(source, target, overwrite: true);
}
