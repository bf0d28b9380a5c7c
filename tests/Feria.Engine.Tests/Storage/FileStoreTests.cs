/*
 * Checks that FileStore replaces files whole or not at all, and how it treats text encoding,
 * folders and missing paths. The store runs over a ScriptedFileSystem, which does real work in a
 * temporary folder until a test arms a fault. The tests then look at the disk, partly with plain
 * File calls, to see what was left. xUnit builds a new instance of the class for each test case,
 * so folder and faults are not shared between cases.
 */
using System.Text;
using Feria.Engine.Storage;

namespace Feria.Engine.Tests.Storage;

public sealed class FileStoreTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    private readonly ScriptedFileSystem _fileSystem = new();
    private readonly FileStore _files;

    public FileStoreTests()
    {
        _files = new FileStore(_fileSystem);
    }

    private string Target => _folder.Path + "/JsonData";

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Text_is_written_whole_as_utf8_without_byte_order_mark_and_replaces_the_old_file()
    {
        // The first text is the longer one, so writing over it in place would leave its tail
        // behind the second.
        _files.WriteText(Target, "una respuesta mucho más larga que la siguiente");
        _files.WriteText(Target, "Cámara ñ €");

        Assert.Equal(Encoding.UTF8.GetBytes("Cámara ñ €"), File.ReadAllBytes(Target));
        Assert.Equal("Cámara ñ €", _files.ReadText(Target));
        // The target is the sole entry, so the temporary file has been renamed or removed.
        Assert.Equal(["JsonData"], _folder.Entries());
    }

    [Fact]
    public void Text_written_by_another_tool_with_a_byte_order_mark_reads_without_it()
    {
        File.WriteAllText(Target, "Ok", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal("Ok", _files.ReadText(Target));
    }

    [Fact]
    public void Bytes_are_written_and_read_unchanged()
    {
        // The zero byte and the byte order mark in the middle would reveal any handling of the
        // data as text.
        byte[] image = [0xFF, 0xD8, 0x00, 0xEF, 0xBB, 0xBF, 0xFF, 0xD9];

        _files.WriteBytes(Target, image);

        Assert.Equal(image, _files.ReadBytes(Target));
    }

    /// <summary>
    /// A limit of 4 stops inside the 20-byte new text. The rename row lets all bytes through and
    /// fails at the last step instead.
    /// </summary>
    public static TheoryData<string, Action<ScriptedFileSystem>> Interruptions => new()
    {
        { "disk full half-way", fs => fs.WriteFault = (4, new IOException("No space left on device")) },
        { "failure before any byte", fs => fs.WriteFault = (0, new IOException("Input/output error")) },
        { "non-I/O failure half-way", fs => fs.WriteFault = (4, new InvalidOperationException("stream closed")) },
        { "rename refused", fs => fs.ReplaceFault = new IOException("Read-only file system") },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void An_interrupted_write_leaves_the_old_file_and_no_temporary_file(string interruption, Action<ScriptedFileSystem> fault)
    {
        _files.WriteText(Target, "{\"data\": {\"old\": 1}}");
        // The fault is armed only after the old file is in place, because the next write or rename
        // uses it up.
        fault(_fileSystem);

        var error = Record.Exception(() => _files.WriteText(Target, "{\"data\": {\"new\": 2}}"));

        // The rows throw different exception types, so only the presence of an error is checked;
        // the row's name is the failure message.
        Assert.True(error is not null, interruption);
        Assert.Equal("{\"data\": {\"old\": 1}}", File.ReadAllText(Target));
        Assert.Equal(["JsonData"], _folder.Entries());
    }

    [Fact]
    public void An_interrupted_first_write_leaves_no_file_at_all()
    {
        // "Ok" is two bytes, so one reaches the temporary file before the failure.
        _fileSystem.WriteFault = (1, new IOException("No space left on device"));

        Assert.Throws<IOException>(() => _files.WriteText(Target, "Ok"));

        Assert.False(_files.FileExists(Target));
        Assert.Empty(_folder.Entries());
    }

    [Fact]
    public void Deleting_a_missing_file_is_no_error_even_in_a_missing_folder()
    {
        _files.DeleteFile(Target);
        _files.DeleteFile(_folder.Path + "/Images/logo.png");

        Assert.False(_files.FileExists(Target));
    }

    [Fact]
    public void Folders_are_created_with_their_parents_and_deleted_with_all_their_content()
    {
        var folder = _folder.Path + "/Images/sub";
        _files.CreateFolder(folder);
        _files.WriteBytes(folder + "/logo.png", [1, 2, 3]);

        _files.DeleteFolder(_folder.Path + "/Images");

        Assert.False(_files.FolderExists(_folder.Path + "/Images"));
        Assert.True(_files.FolderExists(_folder.Path));
    }

    [Fact]
    public void Deleting_a_missing_folder_is_an_io_error()
    {
        // Unlike a missing file, a missing folder is reported to the caller.
        Assert.Throws<DirectoryNotFoundException>(() => _files.DeleteFolder(_folder.Path + "/Products"));
    }
}
