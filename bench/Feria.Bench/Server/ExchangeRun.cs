using System.Globalization;
using System.Text.RegularExpressions;

namespace Feria.Bench.Server;

/// <summary>One run of the exchange clients against one server, read from the clients' summary line.</summary>
internal sealed partial record ExchangeRun(string Server, int Clients, double LoadAverage, int ExitCode, double Rate, double P50, double P99, string Output)
{
    public string Line => string.Create(CultureInfo.InvariantCulture, $"server={Server} load={LoadAverage:0.0} {Output}");

    public static ExchangeRun Parse(string server, int clients, double load, int exitCode, string output)
    {
        var match = Summary().Match(output);
        return match.Success
            ? new ExchangeRun(server, clients, load, exitCode, Number(match, "rate"), Number(match, "p50"), Number(match, "p99"), output)
            : new ExchangeRun(server, clients, load, exitCode == 0 ? 1 : exitCode, 0, 0, 0, output);
    }

    private static double Number(Match match, string group) => double.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"exchanges/s=(?<rate>[0-9.]+) p50=(?<p50>[0-9.]+) ms p99=(?<p99>[0-9.]+) ms")]
    private static partial Regex Summary();
}
