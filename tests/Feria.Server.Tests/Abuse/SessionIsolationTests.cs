using System.Text.Json;
using Feria.Server.Exchange;
using Feria.Server.Store;
using Feria.Server.Tests.Support;
using static Feria.Server.Tests.Support.Exchanges;

namespace Feria.Server.Tests.Abuse;

/// <summary>What one client posted never comes back to another, whatever cookie the other sends.</summary>
public sealed class SessionIsolationTests
{
    private const string Base64UrlAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    [Fact]
    public async Task No_cookie_another_cookie_or_a_forged_one_never_reads_a_clients_upload()
    {
        await using var server = await RunningServer.StartAsync();
        await ShowFixture.SeedAsync(server);
        using var a = HandCookieClient(server);
        var cookieOfA = await PostAsync(a, null, "model");
        Assert.Equal("model", IdTarget(await FetchAsync(a, cookieOfA)));
        using var b = HandCookieClient(server);
        var cookieOfB = await PostAsync(b, null, "image");

        Assert.Null(IdTarget(await FetchAsync(b, null)));
        Assert.Equal("image", IdTarget(await FetchAsync(b, cookieOfB)));
        Assert.Null(IdTarget(await FetchAsync(b, Base64UrlString(new Random(5), cookieOfA.Length))));
        Assert.Null(IdTarget(await FetchAsync(b, cookieOfA.ToUpperInvariant())));
        // Every one-character change of A's id, the last character's spare bits included, is another session.
        for (var at = 0; at < cookieOfA.Length; at++)
        {
            var changed = cookieOfA[..at] + Base64UrlAlphabet[(Base64UrlAlphabet.IndexOf(cookieOfA[at], StringComparison.Ordinal) + 1) % 64] + cookieOfA[(at + 1)..];
            var seen = IdTarget(await FetchAsync(b, changed));
            Assert.True(seen is null, $"A's id changed at {at} read \"{seen}\"");
        }
        // A forged id that B then posts with is replaced by one the server made, and is no way into A's session.
        var forged = cookieOfA[..^2] + (cookieOfA[^2] == 'A' ? "BA" : "AA");
        var issued = await PostAsync(b, forged, "video");
        Assert.NotEqual(forged, issued);
        Assert.Null(IdTarget(await FetchAsync(b, forged)));
        Assert.Equal("video", IdTarget(await FetchAsync(b, issued)));
        Assert.Equal("model", IdTarget(await FetchAsync(a, cookieOfA)));
    }

    [Fact]
    public Task Interleaved_clients_each_fetch_exactly_their_own_upload() => InterleavedAsync(postgres: null);

    [PostgresFact]
    public async Task Interleaved_clients_each_fetch_exactly_their_own_upload_on_PostgreSQL()
    {
        await using var database = await PostgresDatabase.CreateAsync();
        await InterleavedAsync(database.ConnectionString);
    }

    private static async Task InterleavedAsync(string? postgres)
    {
        const int Clients = 32, Rounds = 25, Targets = 64;
        await using var server = await RunningServer.StartAsync(s => s with { PostgresConnection = postgres });
        var exhibitor = await server.Operations.SaveExhibitorAsync("cafe", "Café", default);
        for (var t = 0; t < Targets; t++)
        {
            var target = await server.Operations.AddTargetAsync(exhibitor, $"Logo {t}", null, ShowFixture.Png, null, $"t{t:00}", default);
            await server.Operations.SetContentAsync(target, new TargetContent(11, null, $"cafe/t{t:00}.png", null), OrganiserOwner.Instance, default);
        }
        var wrong = new List<string>();

        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            using var client = server.NewClient();
            for (var round = 0; round < Rounds; round++)
            {
                // At any moment the clients post different targets, so a crossed answer shows.
                var mine = $"t{(c + round) % Targets:00}";
                var seen = IdTarget(await ExchangeAsync(client, ("id", mine), ("name", "Logo")));
                if (seen != mine)
                {
                    lock (wrong)
                    {
                        wrong.Add($"client {c} round {round} posted {mine} and fetched {seen}");
                    }
                }
            }
        })));

        Assert.Empty(wrong);
    }

    private static HttpClient HandCookieClient(RunningServer server) =>
        new(new SocketsHttpHandler { UseCookies = false }) { BaseAddress = server.BaseAddress };

    /// <summary>Posts a logo with the given session id (or none) and answers the id the client holds afterwards.</summary>
    private static async Task<string> PostAsync(HttpClient client, string? cookie, string targetId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/recibir.php")
        {
            Content = new FormUrlEncodedContent([new("id", targetId), new("name", "Logo " + targetId)]),
        };
        if (cookie is not null)
        {
            request.Headers.Add("Cookie", $"{SessionCookies.Name}={cookie}");
        }
        using var response = await client.SendAsync(request);
        response.EnsureSuccessStatusCode();
        var set = response.Headers.GetValues("Set-Cookie").Single();
        return set[(SessionCookies.Name.Length + 1)..set.IndexOf(';', StringComparison.Ordinal)];
    }

    private static async Task<JsonElement> FetchAsync(HttpClient client, string? cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/mandar.php");
        if (cookie is not null)
        {
            request.Headers.Add("Cookie", $"{SessionCookies.Name}={cookie}");
        }
        using var response = await client.SendAsync(request);
        response.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.Clone();
    }

    private static string? IdTarget(JsonElement record) =>
        Data(record).TryGetProperty("idTarget", out var id) ? id.GetString() : null;

    private static string Base64UrlString(Random random, int length) =>
        new([.. Enumerable.Range(0, length).Select(_ => Base64UrlAlphabet[random.Next(64)])]);
}
