/*
 * Follows a session from the post that creates it to a later fetch under changed conditions. A
 * manual clock tests the idle limit, two servers started in turn on one data folder test a
 * restart, and a server listening on both http and https tests that a cookie works only over the
 * scheme that issued it. A lost session shows as an empty data object, the same answer as for a
 * client that never posted.
 */
using System.Net;
using Feria.Server.Exchange;
using Feria.Server.Hosting;
using Feria.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using static Feria.Server.Tests.Support.Exchanges;

namespace Feria.Server.Tests.Exchange;

/// <summary>How long a session lasts, and what it outlives: a restart, but not its idle time or a change of scheme.</summary>
public sealed class SessionLifetimeTests
{
    [Fact]
    public async Task IdleSessionExpiresWhileAnActiveOneStays()
    {
        var clock = new ManualClock();
        await using var server = await RunningServer.StartAsync(
            s => s with { SessionIdle = TimeSpan.FromMinutes(30) }, services: s => s.AddSingleton<TimeProvider>(clock));
        await ShowFixture.SeedAsync(server);
        using var idle = server.NewClient();
        using var active = server.NewClient();
        await ExchangeAsync(idle, ("id", "model"), ("name", "Logo model"));
        // At the fetches the clock stands at 31 minutes. The idle client was last seen at 0, which
        // is past its 30 minutes, while the active one was seen at 20 and has been quiet for only
        // 11.
        clock.Advance(TimeSpan.FromMinutes(20));
        await ExchangeAsync(active, ("id", "image"), ("name", "Logo image"));
        clock.Advance(TimeSpan.FromMinutes(11));

        Assert.Equal("""{"data":{}}""", (await FetchAsync(idle)).GetRawText());
        Assert.Equal("image", Data(await FetchAsync(active)).GetProperty("idTarget").GetString());
    }

    [Fact]
    public async Task SessionOutlivesARestartOnTheSameDataFolder()
    {
        using var folder = new TemporaryFolder();
        // The cookie container lives outside both clients, so the second client presents the
        // cookie that the first server set.
        var cookies = new CookieContainer();
        // The block disposes the client and then the server before the next one starts, so the
        // session can only survive through what was written to the folder.
        await using (var before = await RunningServer.StartAsync(dataDirectory: folder.Path))
        {
            await ShowFixture.SeedAsync(before);
            using var client = before.NewClient(cookies);
            (await PostAsync(client, ("id", "model"), ("name", "Logo model"))).EnsureSuccessStatusCode();
        }

        await using var after = await RunningServer.StartAsync(dataDirectory: folder.Path);
        using var again = after.NewClient(cookies);

        Assert.Equal("model", Data(await FetchAsync(again)).GetProperty("idTarget").GetString());
    }

    [Fact]
    public async Task CookieMadeOverOneSchemeIsNotReadOverTheOther()
    {
        using var folder = new TemporaryFolder();
        // Port 0 lets the system pick a free port for each scheme, so the real addresses are read
        // from App.Urls once the server has started.
        await using var server = await RunningServer.StartAsync(
            s => s with { Tls = new TlsMode.SelfSigned(), Urls = ["http://127.0.0.1:0", "https://127.0.0.1:0"] }, folder.Path);
        await ShowFixture.SeedAsync(server);
        var addresses = server.App.Urls.Select(u => new Uri(u)).ToList();
        // Automatic cookies are turned off, because the test puts each cookie by hand on a request
        // of its choosing, including over the other scheme.
        using var overHttp = TlsClients.Trusting(server, addresses.Single(u => u.Scheme == "http"), cookies: false);
        using var overHttps = TlsClients.Trusting(server, addresses.Single(u => u.Scheme == "https"), cookies: false);

        var fromHttp = await PostedCookieAsync(overHttp);
        var fromHttps = await PostedCookieAsync(overHttps);

        // The two matching pairs come first: they prove that both cookies are valid, so the nulls
        // that follow are due to the scheme and not to a broken session.
        Assert.Equal("model", await IdTargetAsync(overHttp, fromHttp));
        Assert.Equal("model", await IdTargetAsync(overHttps, fromHttps));
        Assert.Null(await IdTargetAsync(overHttps, fromHttp));
        Assert.Null(await IdTargetAsync(overHttp, fromHttps));
    }

    /// <summary>
    /// Keeps the part of Set-Cookie before the first semicolon, which is the name=value pair a
    /// client sends back, and drops the attributes. It relies on at least one attribute being
    /// there, since without a semicolon the slice throws.
    /// </summary>
    private static async Task<string> PostedCookieAsync(HttpClient client)
    {
        using var posted = await PostAsync(client, ("id", "model"), ("name", "Logo model"));
        posted.EnsureSuccessStatusCode();
        var set = Assert.Single(posted.Headers.GetValues("Set-Cookie"));
        return set[..set.IndexOf(';', StringComparison.Ordinal)];
    }

    /// <summary>
    /// Returns null when data has no idTarget, which is how the empty record of an unrecognised
    /// session appears. The string is read out before the JSON document is disposed.
    /// </summary>
    private static async Task<string?> IdTargetAsync(HttpClient client, string cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/mandar.php");
        request.Headers.Add("Cookie", cookie);
        using var answer = await client.SendAsync(request);
        using var json = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return Data(json.RootElement).TryGetProperty("idTarget", out var id) ? id.GetString() : null;
    }
}
