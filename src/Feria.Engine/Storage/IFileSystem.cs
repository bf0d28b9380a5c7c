namespace Feria.Engine.Storage;

/// <summary>
/// The file-system primitives storage is built on. The real one is <see cref="LocalFileSystem"/>; tests put a
/// double here to make a write stop half-way or a deletion fail.
/// </summary>
public interface IFileSystem
{
    bool FileExists(string path);

    bool DirectoryExists(string path);

    void CreateDirectory(string path);

    /// <summary>Deletes a file; a missing file is no error.</summary>
    void DeleteFile(string path);

    /// <summary>Deletes a folder with all its content; a missing folder is a <see cref="DirectoryNotFoundException"/>.</summary>
    void DeleteDirectory(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Creates a new file for writing; the stream reaches the disk when flushed.</summary>
    Stream CreateNew(string path);

    /// <summary>Renames a file over another in the same folder, replacing it in one step.</summary>
    void Replace(string source, string target);
}
