using BenchmarkDotNet.Running;

namespace Feria.Bench.Server;

/// <summary>Entry of the bench tool: "server-exchange" runs the server load test, anything else BenchmarkDotNet.</summary>
internal static class BenchEntry
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "server-exchange")
        {
            return await ExchangeLoad.RunAsync(args[1..]);
        }
        BenchmarkSwitcher.FromAssembly(typeof(BenchEntry).Assembly).Run(args);
        return 0;
    }
}
