/*
 * Widens Unix rights on purpose and checks that starting a server or loading the key narrows them
 * again. One test starts a server on a data folder already open to others and seeds it; the other
 * creates a key, loosens it and its folder, and loads it a second time. The expected end state is
 * 700 for the folders and 600 for the files.
 */
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Hosting;

/// <summary>No other user of the machine reads the store, its log or the key: the data folder is the owner's alone.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OwnerOnlyTests
{
    /// <summary>
    /// Octal 755: the owner may do everything, group and others may read and enter.
    /// </summary>
    private const UnixFileMode Wide = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
        | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    [Fact]
    public async Task The_data_folder_and_the_store_files_are_owner_only_even_when_the_folder_was_opened_up()
    {
        using var folder = new TemporaryFolder();
        var data = Path.Combine(folder.Path, "datos");
        Directory.CreateDirectory(data);
        // Set in a separate step because the process's umask could trim rights given at creation.
        File.SetUnixFileMode(data, Wide);

        await using (var server = await RunningServer.StartAsync(dataDirectory: data))
        {
            await ShowFixture.SeedAsync(server);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
            // Checked while the server runs, since SQLite normally deletes the -wal file when the
            // last connection closes.
            var store = Directory.GetFiles(data, "feria.db*");
            Assert.Contains(store, f => f.EndsWith("feria.db-wal", StringComparison.Ordinal));
            Assert.All(store, f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
        }
    }

    [Fact]
    public void A_key_file_copied_in_with_wider_rights_is_narrowed_before_it_is_used()
    {
        using var folder = new TemporaryFolder();
        var tls = Path.Combine(folder.Path, "tls");
        SelfSignedCertificate.LoadOrCreate(tls).Dispose();
        var key = Path.Combine(tls, SelfSignedCertificate.KeyFileName);
        File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(tls, Wide);

        SelfSignedCertificate.LoadOrCreate(tls).Dispose();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(tls));
    }
}
