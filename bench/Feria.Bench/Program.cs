using BenchmarkDotNet.Running;
using Feria.Bench.Engine;
using Feria.Bench.Server;

// "server-exchange" runs the server's load test, "content-fetch" the bundle fetch timing; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "server-exchange")
{
    return await ExchangeLoad.RunAsync(args[1..]);
}
if (args.Length > 0 && args[0] == "content-fetch")
{
    return await Feria.Bench.Content.BundleFetchLoad.RunAsync(args[1..]);
}
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
return 0;
