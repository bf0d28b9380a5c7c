using System.Diagnostics;
using System.Net;
using Feria.Server.Admin;
using Feria.Server.Hosting;
using Feria.Server.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Feria.Bench.Server;

/// <summary>
/// Exchanges per second (a POST and its GET) from 64 concurrent clients on loopback, with p50/p99 latency of a
/// whole exchange. Bounded: stops after the given seconds or exchanges, whichever comes first.
/// Run: dotnet run -c Release --project bench/Feria.Bench -- server-exchange [sqlite|postgres] [seconds]
/// PostgreSQL uses FERIA_TEST_POSTGRES (scripts/postgres.sh starts one).
/// </summary>
internal static class ExchangeLoad
{
    private const int Clients = 64;
    private const int MaxExchanges = 2_000_000;

    public static async Task<int> RunAsync(string[] args)
    {
        var store = args.Length > 0 ? args[0] : "sqlite";
        var seconds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
        var dataDirectory = Path.Combine(Path.GetTempPath(), "feria-bench-" + Guid.NewGuid().ToString("N"));
        var settings = new ServerSettings
        {
            DataDirectory = dataDirectory,
            Urls = ["http://127.0.0.1:0"],
            OrganiserToken = AdminTokens.NewToken(),
            RequestLogs = false,
            PostgresConnection = store == "postgres"
                ? Environment.GetEnvironmentVariable("FERIA_TEST_POSTGRES") ?? throw new InvalidOperationException("FERIA_TEST_POSTGRES is not set.")
                : null,
        };
        var app = await ServerApp.CreateAsync(settings, CancellationToken.None, TextWriter.Null);
        await app.StartAsync();
        try
        {
            var operations = new AdminOperations(app.Services.GetRequiredService<ContentStore>(), settings);
            var exhibitor = await operations.SaveExhibitorAsync("bench", "Bench", default);
            var target = await operations.AddTargetAsync(exhibitor, "Logo", null, [0x89, (byte)'P', (byte)'N', (byte)'G'], null, "benchtarget", default);
            await operations.SetContentAsync(target, new TargetContent(10, "bench/stand.bundle", "bench/logo.png", null), default);
            var baseAddress = new Uri(app.Urls.First());
            await RunLoadAsync(baseAddress, TimeSpan.FromSeconds(1));
            var (count, elapsed, latencies) = await RunLoadAsync(baseAddress, TimeSpan.FromSeconds(seconds));
            latencies.Sort();
            Console.WriteLine($"store={store} clients={Clients} exchanges={count} seconds={elapsed.TotalSeconds:0.0}");
            Console.WriteLine($"exchanges/s={count / elapsed.TotalSeconds:0} p50={Percentile(latencies, 0.50):0.00} ms p99={Percentile(latencies, 0.99):0.00} ms");
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            Directory.Delete(dataDirectory, recursive: true);
        }
        return 0;
    }

    private static async Task<(int Count, TimeSpan Elapsed, List<double> Latencies)> RunLoadAsync(Uri baseAddress, TimeSpan duration)
    {
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var total = 0;
        var perClient = new List<double>[Clients];
        var started = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async c =>
        {
            var latencies = perClient[c] = new List<double>(100_000);
            using var client = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer(), UseCookies = true }) { BaseAddress = baseAddress };
            using var form = new FormUrlEncodedContent([new("id", "benchtarget"), new("name", "Logo")]);
            while (Stopwatch.GetTimestamp() < stopAt && Interlocked.Increment(ref total) <= MaxExchanges)
            {
                var t0 = Stopwatch.GetTimestamp();
                using (var posted = await client.PostAsync("/recibir.php", form))
                {
                    posted.EnsureSuccessStatusCode();
                }
                var body = await client.GetStringAsync("/mandar.php");
                if (body.Length < 20)
                {
                    throw new InvalidOperationException("Empty record: " + body);
                }
                latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }));
        var elapsed = Stopwatch.GetElapsedTime(started);
        var all = perClient.SelectMany(l => l).ToList();
        return (all.Count, elapsed, all);
    }

    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[(int)Math.Min(sorted.Count - 1, p * sorted.Count)];
}
