/*
 * Runs two servers on one data folder and changes records through one or the other while a client
 * keeps reading from the first. Each test reads once before the change, so that a stale answer
 * would be possible, then moves a shared manual clock past the cache time and reads again.
 */
using Feria.Server.Store;
using Feria.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using static Feria.Server.Tests.Support.Exchanges;

namespace Feria.Server.Tests.Exchange;

/// <summary>Records are kept briefly in memory; no instance may answer an outdated one for longer than allowed.</summary>
public sealed class RecordCacheTests
{
    /// <summary>
    /// Tests advance the clock by this plus one millisecond, so an entry has expired whether or not
    /// its limit is inclusive.
    /// </summary>
    private static readonly TimeSpan CacheTime = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Both servers get this same clock, so one Advance ages the caches of both and no test waits
    /// in real time.
    /// </summary>
    private readonly ManualClock clock = new();

    [Fact]
    public async Task ChangeShowsAtOnceHereAndWithinTheCacheTimeOnAnotherInstance()
    {
        using var folder = new TemporaryFolder();
        // Two instances on one store file, as two servers on one database.
        await using var here = await StartAsync(folder.Path);
        await using var other = await StartAsync(folder.Path);
        await ShowFixture.SeedAsync(here);
        using var client = here.NewClient();
        // Reads the record while its kind is still 10; without this read the later ones could not
        // meet an outdated copy.
        Assert.Equal(10, Kind(await ExchangeAsync(client, ("id", "model"), ("name", "Logo model"))));

        await here.Operations.SetContentAsync(await here.Operations.TargetAsync("model", default),
            new TargetContent(11, null, "cafe/stand.png", null), OrganiserOwner.Instance, default);
        // The clock has not moved since the change, so kind 11 can only come back if a change made
        // on this instance takes effect without waiting for expiry.
        var afterLocalChange = Kind(await FetchAsync(client));
        await other.Operations.SetContentAsync(await other.Operations.TargetAsync("model", default),
            new TargetContent(12, null, null, "https://videos.example.org/cafe"), OrganiserOwner.Instance, default);
        clock.Advance(CacheTime + TimeSpan.FromMilliseconds(1));
        var afterRemoteChange = Kind(await FetchAsync(client));

        Assert.Equal(11, afterLocalChange);
        Assert.Equal(12, afterRemoteChange);
    }

    [Fact]
    public async Task ProductAddedElsewhereShowsWithinTheCacheTime()
    {
        using var folder = new TemporaryFolder();
        await using var here = await StartAsync(folder.Path);
        await using var other = await StartAsync(folder.Path);
        var exhibitor = await ShowFixture.SeedAsync(here);
        using var client = here.NewClient();
        // The barcode is still unknown, so the answer is empty, but the session keeps it. The
        // fetch after the product is added therefore needs no second post, and the earlier empty
        // answer must not outlast the cache time.
        Assert.Equal("""{"data":{}}""", (await ExchangeAsync(client, ("barcode", "5000000000001"))).GetRawText());

        await other.Operations.SaveProductAsync(exhibitor, "5000000000001", "Té", "cafe/te.png", ProductTables.None, OrganiserOwner.Instance, default);
        clock.Advance(CacheTime + TimeSpan.FromMilliseconds(1));

        Assert.Equal("5000000000001", Data(await FetchAsync(client)).GetProperty("idTarget").GetString());
    }

    private Task<RunningServer> StartAsync(string dataDirectory) => RunningServer.StartAsync(
        s => s with { RecordCacheTime = CacheTime }, dataDirectory, services: s => s.AddSingleton<TimeProvider>(clock));

    private static int Kind(System.Text.Json.JsonElement record) => Data(record).GetProperty("AwarenessType").GetInt32();
}
