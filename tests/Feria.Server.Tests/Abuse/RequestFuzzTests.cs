using System.Collections.Concurrent;
using System.Globalization;
using Feria.Server.Admin;
using Feria.Server.Recognition;
using Feria.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace Feria.Server.Tests.Abuse;

/// <summary>
/// Thousands of seeded bad requests against every endpoint: each is refused with a 4xx (or answered normally), never
/// a 5xx, a dropped connection or an exception's text. FERIA_FUZZ_SEED replays or explores another seed.
/// </summary>
public sealed class RequestFuzzTests(ITestOutputHelper output)
{
    private const int Requests = 4000;
    private const string ClientKey = "clave-de-fuzz";

    private static readonly string[] LeakMarkers = ["Exception", "   at ", "StackTrace", "System.", "Microsoft.", "Npgsql", "SQLite"];

    [Fact]
    public Task Bent_requests_are_refused_with_a_client_error_and_no_internals() => FuzzAsync(postgres: null);

    [PostgresFact]
    public async Task Bent_requests_are_refused_the_same_on_PostgreSQL()
    {
        await using var database = await PostgresDatabase.CreateAsync();
        await FuzzAsync(database.ConnectionString);
    }

    private async Task FuzzAsync(string? postgres)
    {
        await using var server = await RunningServer.StartAsync(
            s => s with { PostgresConnection = postgres, AdminRequestLimit = new AdminRequestLimit(int.MaxValue, TimeSpan.FromMinutes(1)) },
            services: s => s.AddSingleton(new RecognitionOptions { ClientKey = ClientKey }));
        await ShowFixture.SeedAsync(server);
        var (exhibitor, token) = await server.Operations.AddExhibitorAsync("cafe", "Café Altamira", default);
        var credentials = new FuzzCredentials(server.OrganiserToken, token, exhibitor.Slug, ClientKey);
        var seed = int.TryParse(Environment.GetEnvironmentVariable("FERIA_FUZZ_SEED"), CultureInfo.InvariantCulture, out var given) ? given : 20261223;
        output.WriteLine($"seed {seed}");
        var requests = new RequestFuzzer(seed, credentials).Take(Requests).ToList();
        var failures = new ConcurrentBag<string>();
        var statuses = new ConcurrentDictionary<int, int>();
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(2));

        await Parallel.ForEachAsync(Enumerable.Range(0, requests.Count), new ParallelOptions { MaxDegreeOfParallelism = 8, CancellationToken = deadline.Token },
            async (i, ct) =>
            {
                var response = await RawHttp.SendAsync(server.BaseAddress.Port, requests[i], ct);
                statuses.AddOrUpdate(response.Status, 1, (_, n) => n + 1);
                var leak = LeakMarkers.FirstOrDefault(m => response.Text.Contains(m, StringComparison.Ordinal));
                if (response.Status is 0 or >= 500 || leak is not null)
                {
                    failures.Add($"#{i} {requests[i]} → {response.Status}{(leak is null ? "" : $" showing \"{leak}\"")}: {Excerpt(response.Text)}");
                }
            });

        output.WriteLine(string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value}")));
        Assert.True(failures.IsEmpty, $"seed {seed}, {failures.Count} bad answers:\n" + string.Join("\n", failures.OrderBy(f => f).Take(15)));
        // The fuzz must reach past the checks, or it proves nothing about what lies behind them.
        Assert.True(statuses.Keys.Count(s => s is >= 200 and < 300) > 0 && statuses.ContainsKey(400) && statuses.ContainsKey(401) && statuses.ContainsKey(404));
        using var client = server.NewClient();
        using var health = await client.GetAsync("/healthz");
        Assert.Equal(System.Net.HttpStatusCode.OK, health.StatusCode);
    }

    private static string Excerpt(string text)
    {
        var start = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var body = start < 0 ? text : text[(start + 4)..];
        return body.Length > 300 ? body[..300] : body;
    }
}
