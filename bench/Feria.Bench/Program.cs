/*
 * Runs one tool or the BenchmarkDotNet switcher, chosen from the command line. The table maps a
 * command name to a handler that takes the remaining arguments and returns a task with the
 * process's exit code. Synchronous tools do their work first and wrap the result in
 * Task.FromResult to fit that shape. The handlers that read rest[0] need an argument after the
 * command name.
 */
using System.Globalization;
using BenchmarkDotNet.Running;
using Feria.Bench.Baselines;
using Feria.Bench.Codes;
using Feria.Bench.Content;
using Feria.Bench.Desktop;
using Feria.Bench.Engine;
using Feria.Bench.Journeys;
using Feria.Bench.Road;
using Feria.Bench.Server;
using Feria.Bench.Vision;
using Feria.Bench.Vision.Hall;

// Load tests and timings that are not BenchmarkDotNet benchmarks, by their first argument; anything else goes to
// BenchmarkDotNet.
var tools = new Dictionary<string, Func<string[], Task<int>>>
{
    ["server-exchange"] = ExchangeLoad.RunAsync,
    [ExchangeLoad.ClientsCommand] = ExchangeClients.RunAsync,
    ["server-soak"] = ExchangeSoak.RunAsync,
    ["content-fetch"] = BundleFetchLoad.RunAsync,
    ["desktop-frames"] = rest => Task.FromResult(DesktopBench.Frames(rest.FirstOrDefault())),
    ["server-exchange-sitting"] = ExchangeSitting.RunAsync,
    ["decode-compare"] = DecodeComparison.RunAsync,
    ["decode-calls"] = DecodeCalls.RunAsync,
    ["logo-model"] = LogoToModelBench.RunAsync,
    ["journeys"] = JourneysBench.RunAsync,
    ["recognition-recall"] = rest => Task.FromResult(RecognitionRecall.Run(rest)),
    ["recognition-hall"] = rest => Task.FromResult(HallRecognition.Run(rest)),
    ["tracking-jump"] = rest => Task.FromResult(TrackingJump.Run(rest)),
    ["desktop-first-stand"] = rest => Task.FromResult(FirstStandBench.Run(rest[0], rest.Length > 1 ? int.Parse(rest[1], CultureInfo.InvariantCulture) : 10)),
    ["desktop-cold-start"] = rest => Task.FromResult(DesktopBench.ColdStart(rest[0], rest.Length > 1 ? int.Parse(rest[1], CultureInfo.InvariantCulture) : 10)),
};
// Names match exactly, case included, as the dictionary has the default string comparer.
if (args.Length > 0 && tools.TryGetValue(args[0], out var tool))
{
    // The command name is dropped: "journeys 3 --compiled" hands JourneysBench only "3" and
    // "--compiled".
    return await tool(args[1..]);
}
// Gets the arguments whole, so BenchmarkDotNet parses its own options.
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
return 0;
