using System.Globalization;

namespace Feria.Bench.Server;

/// <summary>
/// The exchange against its peers in one sitting: at each client count, runs of every server alternated (the order
/// reversed on every other pair, so a drift in the shared machine's load falls on both sides), then the medians
/// of each server and the median of the per-pair ratios to php-fpm + nginx, with the load averages seen.
/// Run: dotnet run -c Release --project bench/Feria.Bench -- server-exchange-sitting SECONDS PAIRS [servers...]
/// (servers: sqlite, postgres, php, ceiling; all four by default, postgres only with FERIA_TEST_POSTGRES set).
/// </summary>
internal static class ExchangeSitting
{
    private const string Peer = "php-fpm+nginx";

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        string[] kinds = args.Length > 2
            ? args[2..]
            : Environment.GetEnvironmentVariable("FERIA_TEST_POSTGRES") is null ? ["sqlite", "php", "ceiling"] : ["sqlite", "postgres", "php", "ceiling"];
        var servers = new List<IExchangeServer>();
        try
        {
            foreach (var kind in kinds)
            {
                servers.Add(await ExchangeLoad.StartAsync(kind));
            }
            var runs = new List<ExchangeRun>();
            foreach (var clients in ExchangeLoad.DefaultClientCounts)
            {
                for (var pair = 0; pair < pairs; pair++)
                {
                    foreach (var server in pair % 2 == 0 ? servers : Enumerable.Reverse(servers))
                    {
                        var run = await ExchangeLoad.RunClientsAsync(server, seconds, clients);
                        Console.WriteLine(run.Line);
                        runs.Add(run);
                    }
                }
            }
            Summarise(runs, pairs);
            return runs.All(r => r.ExitCode == 0) ? 0 : 1;
        }
        finally
        {
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
        }
    }

    private static void Summarise(List<ExchangeRun> runs, int pairs)
    {
        Console.WriteLine();
        Console.WriteLine($"medians of {pairs} runs each | server | clients | exchanges/s | p50 ms | p99 ms | server CPU µs/exchange | load | rate ÷ {Peer} (median of pairs) | p99 ÷ {Peer}");
        foreach (var group in runs.GroupBy(r => (r.Clients, r.Server)))
        {
            var own = group.ToList();
            var peer = runs.Where(r => r.Clients == group.Key.Clients && r.Server == Peer).ToList();
            var rateRatio = peer.Count == own.Count ? Median(own.Zip(peer, (o, p) => p.Rate > 0 ? o.Rate / p.Rate : 0)) : double.NaN;
            var p99Ratio = peer.Count == own.Count ? Median(own.Zip(peer, (o, p) => p.P99 > 0 ? o.P99 / p.P99 : 0)) : double.NaN;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {group.Key.Server} | {group.Key.Clients} | {Median(own.Select(r => r.Rate)):0} | {Median(own.Select(r => r.P50)):0.00} | {Median(own.Select(r => r.P99)):0.00} | {Median(own.Select(r => r.CpuPerExchange)):0} | {own.Min(r => r.LoadAverage):0.0}-{own.Max(r => r.LoadAverage):0.0} | {rateRatio:0.00} | {p99Ratio:0.00}"));
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
