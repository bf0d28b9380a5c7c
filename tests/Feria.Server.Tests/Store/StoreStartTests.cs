/*
 * Opens the SQLite store under good and bad conditions, directly through ContentStore and once
 * through the command line. A damaged file and a locked one must fail with
 * StoreUnavailableException and a message that gives the path and the cause; a healthy file must
 * keep its data when opened a second time. The command line must turn a damaged file into a
 * non-zero exit code and an error text with the path.
 */
using Feria.Server.Cli;
using Feria.Server.Store;
using Feria.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Feria.Server.Tests.Store;

public sealed class StoreStartTests
{
    [Fact]
    public async Task CorruptFileFailsWithItsName()
    {
        using var folder = new TemporaryFolder();
        var path = Path.Combine(folder.Path, "feria.db");
        // A run of 4096 letters does not begin with SQLite's file header, so the file is no
        // database.
        await File.WriteAllTextAsync(path, new string('x', 4096));

        var error = await Assert.ThrowsAsync<StoreUnavailableException>(() => OpenAsync(path));

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.Contains("dañado", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task FileLockedByAnotherWriterFailsWithItsName()
    {
        using var folder = new TemporaryFolder();
        var path = Path.Combine(folder.Path, "feria.db");
        using var holder = new SqliteConnection($"Data Source={path};Pooling=False");
        holder.Open();
        using (var exclusive = holder.CreateCommand())
        {
            // Creating the table makes SQLite write, and in exclusive locking mode the lock taken
            // for that is kept afterwards; the open transaction holds it as well.
            exclusive.CommandText = "PRAGMA locking_mode=EXCLUSIVE; CREATE TABLE t (x); BEGIN EXCLUSIVE;";
            exclusive.ExecuteNonQuery();
        }

        var error = await Assert.ThrowsAsync<StoreUnavailableException>(() => OpenAsync(path));

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.Contains("bloqueado", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ReopeningKeepsDataAndSchema()
    {
        using var folder = new TemporaryFolder();
        var path = Path.Combine(folder.Path, "feria.db");
        // Closed before the second open, so the data has to come from the file.
        await using (var first = await OpenAsync(path))
        {
            await first.SaveExhibitorAsync("cafe", "Café", default);
        }

        await using var second = await OpenAsync(path);

        Assert.Equal("Café", (await second.FindExhibitorAsync("cafe", default))?.Name);
    }

    [Fact]
    public async Task CommandLineExitsNonZeroNamingTheStore()
    {
        using var folder = new TemporaryFolder();
        // This has to be the file the command opens in its data folder; otherwise the damage would
        // go unnoticed.
        var path = Path.Combine(folder.Path, "feria.db");
        await File.WriteAllTextAsync(path, new string('x', 4096));
        var output = new StringWriter();
        var error = new StringWriter();

        var exit = await ServerCommandLine.Build()
            .Parse(["exhibitor", "add", "--slug", "cafe", "--name", "Café", "--data-dir", folder.Path])
            .InvokeAsync(new() { Output = output, Error = error });

        Assert.NotEqual(0, exit);
        Assert.Contains(path, error.ToString(), StringComparison.Ordinal);
    }

    private static Task<ContentStore> OpenAsync(string path) =>
        ContentStore.OpenAsync(new StoreLocation.SqliteFile(path, TimeSpan.FromSeconds(1)), default);
}
