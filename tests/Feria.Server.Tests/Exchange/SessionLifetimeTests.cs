using Feria.Server.Exchange;
using Feria.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using static Feria.Server.Tests.Support.Exchanges;

namespace Feria.Server.Tests.Exchange;

public sealed class SessionLifetimeTests
{
    private readonly ManualClock clock = new();

    private Task<RunningServer> StartAsync(int cap = 1000) => RunningServer.StartAsync(
        s => s with { SessionIdle = TimeSpan.FromMinutes(30), SessionCap = cap, SessionSweepInterval = TimeSpan.FromHours(1) },
        services: s => s.AddSingleton<TimeProvider>(clock));

    [Fact]
    public async Task IdleSessionExpiresAndIsSweptWhileAnActiveOneStays()
    {
        await using var server = await StartAsync();
        await ShowFixture.SeedAsync(server);
        using var idle = server.NewClient();
        using var active = server.NewClient();
        await ExchangeAsync(idle, ("id", "model"), ("name", "Logo model"));
        clock.Advance(TimeSpan.FromMinutes(20));
        await ExchangeAsync(active, ("id", "image"), ("name", "Logo image"));
        clock.Advance(TimeSpan.FromMinutes(11));

        var idleRecord = await FetchAsync(idle);
        var activeRecord = await FetchAsync(active);
        await Sweeper(server).SweepOnceAsync(default);

        Assert.Equal("""{"data":{}}""", idleRecord.GetRawText());
        Assert.Equal("image", Data(activeRecord).GetProperty("idTarget").GetString());
        Assert.Equal(1, await server.Store.CountSessionsAsync(default));
    }

    [Fact]
    public async Task SweepKeepsOnlyTheMostRecentSessionsUpToTheCap()
    {
        await using var server = await StartAsync(cap: 3);
        await ShowFixture.SeedAsync(server);
        var clients = Enumerable.Range(0, 6).Select(_ => server.NewClient()).ToList();
        foreach (var client in clients)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            (await PostAsync(client, ("id", "model"), ("name", "Logo model"))).EnsureSuccessStatusCode();
        }

        await Sweeper(server).SweepOnceAsync(default);

        Assert.Equal(3, await server.Store.CountSessionsAsync(default));
        Assert.Equal("""{"data":{}}""", (await FetchAsync(clients[2])).GetRawText());
        Assert.Equal("model", Data(await FetchAsync(clients[3])).GetProperty("idTarget").GetString());
        clients.ForEach(c => c.Dispose());
    }

    private static SessionSweeper Sweeper(RunningServer server) =>
        server.App.Services.GetServices<IHostedService>().OfType<SessionSweeper>().Single();
}
