using System.Diagnostics;
using System.Globalization;

namespace Feria.Bench.Server;

/// <summary>
/// The exchange held at a steady rate for a long time: no exchange may fail and the server's memory must stay flat.
/// The server's GC heap and working set are sampled each second after a warm-up; flat means the mean of the last
/// 20 samples is within 8 MiB or 15 % of the mean of the first 20, whichever is more (a leak of 100 bytes an
/// exchange at 20,000/s grows 2 MB a second and fails within the minute). Each client starts a new session every
/// 100 exchanges, so sessions are created and written all along, as at a real show.
/// Run: dotnet run -c Release --project bench/Feria.Bench -- server-soak [sqlite|postgres] SECONDS [RATE]
/// Exits 1 when an exchange failed or memory grew.
/// </summary>
internal static class ExchangeSoak
{
    private const int WarmUpSeconds = 10;
    private const int Window = 20;
    private const long FloorBytes = 8L << 20;
    private const double Share = 0.15;

    public static async Task<int> RunAsync(string[] args)
    {
        var store = args.Length > 0 ? args[0] : "sqlite";
        var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        var rate = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20_000;
        await using var server = await BenchServer.StartAsync(store);
        using var stop = new CancellationTokenSource();
        var sampling = SampleAsync(seconds, stop.Token);
        var clients = await ExchangeLoad.RunClientsProcessAsync(server.Url, seconds,
            ["--rate", rate.ToString(CultureInfo.InvariantCulture), "--new-session-every", "100"]);
        await stop.CancelAsync();
        var (samples, liveAtStart) = await sampling;
        var liveAtEnd = GC.GetTotalMemory(forceFullCollection: true);

        var heap = samples.Select(s => s.GcHeap).ToList();
        var set = samples.Select(s => s.WorkingSet).ToList();
        var flat = samples.Count >= 2 * Window && Mean(heap, ^Window..) <= Mean(heap, ..Window) + Math.Max(FloorBytes, Share * Mean(heap, ..Window));
        Console.WriteLine($"store={store} target rate={rate}/s {clients.Output}");
        if (samples.Count >= 2 * Window)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"memory after warm-up: GC heap first {Window} s {Mib(Mean(heap, ..Window))} MiB, last {Window} s {Mib(Mean(heap, ^Window..))} MiB; working set first {Mib(Mean(set, ..Window))} MiB, last {Mib(Mean(set, ^Window..))} MiB; live heap at start {Mib(liveAtStart)} MiB, at end {Mib(liveAtEnd)} MiB; {(flat ? "flat" : "GROWING")}"));
        }
        else
        {
            Console.WriteLine($"too short to judge memory: {samples.Count} samples after warm-up, {2 * Window} needed");
        }
        return clients.ExitCode == 0 && flat ? 0 : 1;
    }

    private readonly record struct Sample(long GcHeap, long WorkingSet);

    /// <summary>One sample a second after the warm-up, and the live heap (after a full collection) when sampling began.</summary>
    private static async Task<(List<Sample> Samples, long LiveAtStart)> SampleAsync(int seconds, CancellationToken cancellationToken)
    {
        var samples = new List<Sample>(seconds);
        var liveAtStart = 0L;
        try
        {
            // The clients warm up before their measured run, and the server's caches fill in the first seconds.
            await Task.Delay(ExchangeClients.WarmUp + TimeSpan.FromSeconds(WarmUpSeconds), cancellationToken);
            liveAtStart = GC.GetTotalMemory(forceFullCollection: true);
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
            using var process = Process.GetCurrentProcess();
            while (await timer.WaitForNextTickAsync(cancellationToken))
            {
                process.Refresh();
                samples.Add(new Sample(GC.GetGCMemoryInfo().HeapSizeBytes, process.WorkingSet64));
            }
        }
        catch (OperationCanceledException)
        {
            // The clients are done.
        }
        return (samples, liveAtStart);
    }

    private static double Mean(List<long> values, Range range) => values.Take(range).Average();

    private static string Mib(double bytes) => (bytes / (1 << 20)).ToString("0.0", CultureInfo.InvariantCulture);
}
