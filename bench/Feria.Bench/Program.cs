using BenchmarkDotNet.Running;
using Feria.Bench.Desktop;
using Feria.Bench.Engine;
using Feria.Bench.Server;

// "server-exchange" runs the server's load test, "desktop-frames" and "desktop-cold-start" the window's timings;
// anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "server-exchange")
{
    return await ExchangeLoad.RunAsync(args[1..]);
}
if (args.Length > 0 && args[0] == "desktop-frames")
{
    return DesktopBench.Frames();
}
if (args.Length > 1 && args[0] == "desktop-cold-start")
{
    return DesktopBench.ColdStart(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10);
}
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
return 0;
