/*
 * Checks how DataDirectory picks and normalises its path, and how EnsureWritable reports a folder
 * it cannot use. The path tests need no folder on disk, while the EnsureWritable tests work inside
 * a TemporaryFolder that is removed at the end. Failures come from a real obstacle in one test and
 * from a ScriptedFileSystem in another.
 */
using Feria.Engine.Storage;

namespace Feria.Engine.Tests.Storage;

public sealed class DataDirectoryTests
{
    /// <summary>
    /// The setting is taken as it stands, while "Feria" is appended to the XDG folder or to
    /// .local/share under the home folder. An empty value counts as unset, and a relative XDG path
    /// is passed over in favour of the home folder.
    /// </summary>
    [Theory]
    [InlineData("/srv/datos", "/data/xdg", "/home/ana", "/srv/datos")]
    [InlineData("", "/data/xdg", "/home/ana", "/data/xdg/Feria")]
    [InlineData(null, "/data/xdg", "/home/ana", "/data/xdg/Feria")]
    [InlineData(null, "", "/home/ana", "/home/ana/.local/share/Feria")]
    [InlineData(null, null, "/home/ana", "/home/ana/.local/share/Feria")]
    [InlineData(null, "relative/xdg", "/home/ana", "/home/ana/.local/share/Feria")]
    [InlineData(null, "/data/xdg/", "/home/ana", "/data/xdg/Feria")]
    public void The_setting_names_the_folder_else_the_users_xdg_data_folder(string? setting, string? xdgDataHome, string home, string expected)
    {
        // The lookup is passed in as a function, so the rows do not depend on or change the
        // variables of the test process.
        var directory = DataDirectory.FromEnvironment(name => name switch
        {
            DataDirectory.SettingVariable => setting,
            "XDG_DATA_HOME" => xdgDataHome,
            "HOME" => home,
            _ => null,
        });

        Assert.Equal(expected, directory.Path);
    }

    [Theory]
    [InlineData("/srv/feria/", "/srv/feria")]
    [InlineData("/srv/feria//", "/srv/feria")]
    [InlineData("/srv/./feria", "/srv/feria")]
    public void A_given_path_is_made_absolute_without_a_trailing_slash(string given, string expected)
    {
        Assert.Equal(expected, new DataDirectory(given).Path);
    }

    [Fact]
    public void A_relative_path_is_taken_from_the_working_folder()
    {
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "datos"), new DataDirectory("datos").Path);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("/")]
    public void An_empty_or_root_path_is_refused(string given)
    {
        Assert.ThrowsAny<ArgumentException>(() => new DataDirectory(given));
    }

    [Fact]
    public void Ensure_writable_creates_the_folder_and_leaves_nothing_behind()
    {
        using var folder = new TemporaryFolder();
        var directory = new DataDirectory(folder.Path + "/a/b/Feria");

        directory.EnsureWritable();

        Assert.True(Directory.Exists(directory.Path));
        // An empty listing shows that whatever the writability check creates is gone again when it
        // returns.
        Assert.Empty(Directory.GetFileSystemEntries(directory.Path));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_gives_an_error_naming_it()
    {
        using var folder = new TemporaryFolder();
        // A plain file stands where a parent folder is needed, so creation fails whatever rights
        // the test runs with.
        File.WriteAllText(folder.Path + "/file", "not a folder");
        var directory = new DataDirectory(folder.Path + "/file/Feria");

        var error = Assert.Throws<DataDirectoryUnavailableException>(() => directory.EnsureWritable());

        Assert.Equal(directory.Path, error.Folder);
        Assert.Contains("\"" + directory.Path + "\"", error.Message, StringComparison.Ordinal);
        Assert.IsAssignableFrom<IOException>(error.InnerException);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_gives_an_error_naming_it()
    {
        using var folder = new TemporaryFolder();
        var directory = new DataDirectory(folder.Path);
        // With a limit of 0 the stream throws on the first write of at least one byte, so the
        // check must really write, not just create a file.
        var fileSystem = new ScriptedFileSystem { WriteFault = (0, new IOException("Read-only file system")) };

        var error = Assert.Throws<DataDirectoryUnavailableException>(() => directory.EnsureWritable(fileSystem));

        Assert.Equal(folder.Path, error.Folder);
        Assert.Contains("Read-only file system", error.Message, StringComparison.Ordinal);
    }
}
