using Feria.Server.Exchange;
using Feria.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using static Feria.Server.Tests.Support.Exchanges;

namespace Feria.Server.Tests.Store;

public sealed class PostgresInstancesTests
{
    [PostgresFact]
    public async Task TwoInstancesOnOneDatabaseAnswerTheSameClient()
    {
        await using var database = await PostgresDatabase.CreateAsync();
        // Both start at once: the schema is created exactly once.
        var started = await Task.WhenAll(
            RunningServer.StartAsync(s => s with { PostgresConnection = database.ConnectionString }),
            RunningServer.StartAsync(s => s with { PostgresConnection = database.ConnectionString }));
        await using var first = started[0];
        await using var second = started[1];
        await ShowFixture.SeedAsync(first);
        var cookies = new System.Net.CookieContainer();
        using var toFirst = first.NewClient(cookies);
        using var toSecond = second.NewClient(cookies);

        (await PostAsync(toFirst, ("id", "model"), ("name", "Logo model"))).EnsureSuccessStatusCode();
        var fromSecond = await FetchAsync(toSecond);
        (await PostAsync(toSecond, ("barcode", ShowFixture.Barcode))).EnsureSuccessStatusCode();
        var fromFirst = await FetchAsync(toFirst);

        Assert.Equal("model", Data(fromSecond).GetProperty("idTarget").GetString());
        Assert.Equal(second.BaseAddress.Port, new Uri(Data(fromSecond).GetProperty("AssetJPG").GetString()!).Port);
        Assert.Equal(ShowFixture.Barcode, Data(fromFirst).GetProperty("idTarget").GetString());
    }

    [PostgresFact]
    public async Task SweepCapsSessionsOnPostgres()
    {
        await using var database = await PostgresDatabase.CreateAsync();
        await using var server = await RunningServer.StartAsync(s => s with { PostgresConnection = database.ConnectionString, SessionCap = 2 });
        for (var i = 0; i < 5; i++)
        {
            using var client = server.NewClient();
            (await PostAsync(client, ("barcode", $"{i}"))).EnsureSuccessStatusCode();
        }

        await server.App.Services.GetServices<IHostedService>().OfType<SessionSweeper>().Single().SweepOnceAsync(default);

        Assert.Equal(2, await server.Store.CountSessionsAsync(default));
    }
}
