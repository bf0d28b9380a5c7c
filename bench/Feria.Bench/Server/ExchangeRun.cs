/*
 * Turns the clients' printed output into figures for one run: Parse matches the summary line,
 * reads its named groups through Number and spreads the server's CPU time over the exchanges,
 * while Line prefixes the raw output.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Feria.Bench.Server;

/// <summary>One run of the exchange clients against one server, read from the clients' summary line.</summary>
/// <param name="CpuPerExchange">The server's CPU time per exchange in microseconds, the clients' warm-up counted.</param>
internal sealed partial record ExchangeRun(
    string Server, int Clients, double LoadAverage, double CpuPerExchange, int ExitCode, double Rate, double P50, double P99, string Output)
{
    public string Line => string.Create(CultureInfo.InvariantCulture, $"server={Server} load={LoadAverage:0.0} server-cpu={CpuPerExchange:0} µs/exchange {Output}");

    public static ExchangeRun Parse(string server, int clients, double load, TimeSpan cpu, int exitCode, string output)
    {
        var match = Summary().Match(output);
        if (!match.Success)
        {
            // Without a summary the run counts as failed: exit code 0 becomes 1, any other code is
            // kept.
            return new ExchangeRun(server, clients, load, 0, exitCode == 0 ? 1 : exitCode, 0, 0, 0, output);
        }
        // The CPU time spans the warm-up too, so its exchanges count: 2 s over 10,000 + 90,000
        // gives 20 µs each.
        var exchanges = Number(match, "warm") + Number(match, "count");
        var perExchange = exchanges > 0 ? cpu.TotalMicroseconds / exchanges : 0;
        return new ExchangeRun(server, clients, load, perExchange, exitCode, Number(match, "rate"), Number(match, "p50"), Number(match, "p99"), output);
    }

    private static double Number(Match match, string group) => double.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Must keep step with the wording and order of the summary ExchangeClients prints; the middle
    /// wildcard skips errors and seconds.
    /// </summary>
    [GeneratedRegex(@"warm-up=(?<warm>[0-9]+) exchanges=(?<count>[0-9]+) .*exchanges/s=(?<rate>[0-9.]+) p50=(?<p50>[0-9.]+) ms p99=(?<p99>[0-9.]+) ms")]
    private static partial Regex Summary();
}
