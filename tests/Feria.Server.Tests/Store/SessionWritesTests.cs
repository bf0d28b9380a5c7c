/*
 * Checks session writes over HTTP under load and while the store is locked. One test lets 120
 * clients post two items each at the same time and compares what each one reads back. The other
 * holds SQLite's write lock from a separate connection, expects a POST to fail, and expects the
 * same client to succeed once the lock is gone.
 */
using System.Net;
using Feria.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using static Feria.Server.Tests.Support.Exchanges;

namespace Feria.Server.Tests.Store;

/// <summary>Session writes are committed in batches; no answered POST may be lost, mixed up or reported wrongly.</summary>
public sealed class SessionWritesTests
{
    private static readonly (string Key, string Value)[][] Items =
    [
        [("id", "model"), ("name", "Logo model")],
        [("id", "image"), ("name", "Logo image")],
        [("id", "video"), ("name", "Logo video")],
        [("barcode", ShowFixture.Barcode)],
    ];

    [Fact]
    public async Task ConcurrentClientsEachKeepTheirLatestItem()
    {
        await using var server = await RunningServer.StartAsync();
        await ShowFixture.SeedAsync(server);
        var clients = Enumerable.Range(0, 120).Select(_ => server.NewClient()).ToList();

        // Every client posts two items one after the other, all clients at once, so batches hold many sessions.
        var answers = await Task.WhenAll(clients.Select(async (client, i) =>
        {
            (await PostAsync(client, Items[i % Items.Length])).EnsureSuccessStatusCode();
            (await PostAsync(client, Items[(i + 1) % Items.Length])).EnsureSuccessStatusCode();
            return Data(await FetchAsync(client)).GetProperty("idTarget").GetString();
        }));

        // The second item posted must win: client 3 posts the barcode and then Items[0], so
        // "model" is expected. The first field of an item carries the value that comes back as
        // idTarget.
        var expected = clients.Select((_, i) => Items[(i + 1) % Items.Length][0].Value);
        Assert.Equal(expected, answers);
        // One session per client, so the second POST must have reused the session of the first.
        Assert.Equal(clients.Count, await server.Store.CountSessionsAsync(default));
        clients.ForEach(c => c.Dispose());
    }

    [Fact]
    public async Task PostFailsWhileTheStoreIsLockedAndWorksAfter()
    {
        // The short timeout bounds how long the refused POST waits for the lock.
        await using var server = await RunningServer.StartAsync(s => s with { StoreLockTimeout = TimeSpan.FromSeconds(1) });
        await ShowFixture.SeedAsync(server);
        using var client = server.NewClient();
        // Without pooling, disposing the connection really closes it, which rolls back the open
        // transaction and frees the lock.
        using (var holder = new SqliteConnection($"Data Source={server.Settings.SqlitePath};Pooling=False"))
        {
            holder.Open();
            using var hold = holder.CreateCommand();
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();

            using var refused = await PostAsync(client, ("id", "model"), ("name", "Logo model"));

            Assert.Equal(HttpStatusCode.InternalServerError, refused.StatusCode);
        }

        var record = await ExchangeAsync(client, ("id", "image"), ("name", "Logo image"));

        Assert.Equal("image", Data(record).GetProperty("idTarget").GetString());
    }
}
