/*
 * Starts two servers on one PostgreSQL database and lets one client session switch between them.
 * Each POST goes to one instance and the following GET to the other, so the record comes back
 * right only if both instances share the session and accept the same cookie.
 */
using Feria.Server.Tests.Support;
using static Feria.Server.Tests.Support.Exchanges;

namespace Feria.Server.Tests.Store;

public sealed class PostgresInstancesTests
{
    [PostgresFact]
    public async Task TwoInstancesOnOneDatabaseAnswerTheSameClient()
    {
        await using var database = await PostgresDatabase.CreateAsync();
        // Both start at once: the schema and the first session key are created exactly once.
        var started = await Task.WhenAll(
            RunningServer.StartAsync(s => s with { PostgresConnection = database.ConnectionString }),
            RunningServer.StartAsync(s => s with { PostgresConnection = database.ConnectionString }));
        await using var first = started[0];
        await using var second = started[1];
        await ShowFixture.SeedAsync(first);
        // Both clients share this container. It matches cookies by host and not by port, so the
        // cookie set by the first instance also goes to the second.
        var cookies = new System.Net.CookieContainer();
        using var toFirst = first.NewClient(cookies);
        using var toSecond = second.NewClient(cookies);

        (await PostAsync(toFirst, ("id", "model"), ("name", "Logo model"))).EnsureSuccessStatusCode();
        var fromSecond = await FetchAsync(toSecond);
        (await PostAsync(toSecond, ("barcode", ShowFixture.Barcode))).EnsureSuccessStatusCode();
        var fromFirst = await FetchAsync(toFirst);

        Assert.Equal("model", Data(fromSecond).GetProperty("idTarget").GetString());
        // Asset addresses must name the instance that answered, not the one that took the POST.
        Assert.Equal(second.BaseAddress.Port, new Uri(Data(fromSecond).GetProperty("AssetJPG").GetString()!).Port);
        Assert.Equal(ShowFixture.Barcode, Data(fromFirst).GetProperty("idTarget").GetString());
        Assert.Single(await first.Store.ListSessionKeysAsync(default));
    }
}
