using System.Text;

namespace Feria.Engine.Storage;

/// <summary>
/// Whole-file reads and writes, file and folder tests, creation and deletion. Every write goes to a temporary
/// file beside the target and is renamed over it once flushed, so an interrupted write leaves the old file.
/// </summary>
public sealed class FileStore
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public FileStore(IFileSystem? fileSystem = null)
    {
        FileSystem = fileSystem ?? new LocalFileSystem();
    }

    public IFileSystem FileSystem { get; }

    public void WriteText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteBytes(path, Utf8.GetBytes(text));
    }

    public string ReadText(string path) => Utf8.GetString(StripByteOrderMark(FileSystem.ReadAllBytes(path)));

    public void WriteBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var temporary = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var stream = FileSystem.CreateNew(temporary))
            {
                stream.Write(bytes);
                stream.Flush();
            }
            FileSystem.Replace(temporary, path);
        }
        catch
        {
            DiscardTemporary(temporary);
            throw;
        }
    }

    public byte[] ReadBytes(string path) => FileSystem.ReadAllBytes(path);

    public bool FileExists(string path) => FileSystem.FileExists(path);

    /// <summary>Deletes a file; a missing one is no error.</summary>
    public void DeleteFile(string path) => FileSystem.DeleteFile(path);

    public bool FolderExists(string path) => FileSystem.DirectoryExists(path);

    public void CreateFolder(string path) => FileSystem.CreateDirectory(path);

    /// <summary>Deletes a folder with all its content; a missing folder is a <see cref="DirectoryNotFoundException"/>.</summary>
    public void DeleteFolder(string path) => FileSystem.DeleteDirectory(path);

    /// <summary>Moves a file to a new name in the same folder, replacing what is there.</summary>
    public void Rename(string source, string target) => FileSystem.Replace(source, target);

    private void DiscardTemporary(string temporary)
    {
        try
        {
            FileSystem.DeleteFile(temporary);
        }
        catch (IOException)
        {
            // The original error is the one worth reporting; a stray temporary file is never read.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    // Files written by other tools may start with one; the text itself never does.
    private static ReadOnlySpan<byte> StripByteOrderMark(byte[] bytes)
        => bytes.AsSpan().StartsWith(ByteOrderMark) ? bytes.AsSpan(ByteOrderMark.Length) : bytes;

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];
}
