using System.Diagnostics;
using Feria.Server.Store;
using Feria.Server.Tests.Support;
using Xunit.Abstractions;
using static Feria.Server.Tests.Support.Exchanges;

namespace Feria.Server.Tests.Abuse;

/// <summary>Runs after every other test of the project, alone, so its memory figures are the server's own.</summary>
[CollectionDefinition(nameof(AloneAfterTheRest), DisableParallelization = true)]
public sealed class AloneAfterTheRest;

/// <summary>
/// A minute of exchanges at a steady, modest rate (the full rate and a longer run are the soak script's): none fails,
/// each returns its own client's record, and the live heap stays flat. Live heap is measured after a full collection
/// each second past a warm-up, less what the process held before the server started; flat means the last 20 samples'
/// mean (the halves', where a busy machine gave fewer than 40) is within 4 MiB or 10 % of the first 20's, so a leak of 100 bytes an exchange (6 MB in the 30 s between) fails.
/// </summary>
[Collection(nameof(AloneAfterTheRest))]
public sealed class ExchangeSoakTests(ITestOutputHelper output)
{
    private const int Clients = 16;
    private const int Rate = 2_000;
    private const int Window = 20;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Duration = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_minute_of_steady_exchanges_fails_none_and_keeps_memory_flat()
    {
        // What the project's other tests left behind is no part of the server's figures.
        var before = GC.GetTotalMemory(forceFullCollection: true);
        await using var server = await RunningServer.StartAsync();
        var exhibitor = await server.Operations.SaveExhibitorAsync("cafe", "Café", default);
        for (var c = 0; c < Clients; c++)
        {
            var target = await server.Operations.AddTargetAsync(exhibitor, $"Logo {c}", null, ShowFixture.Png, null, $"t{c}", default);
            await server.Operations.SetContentAsync(target, new TargetContent(11, null, $"cafe/t{c}.png", null), OrganiserOwner.Instance, default);
        }
        var errors = new List<string>();
        var latencies = new List<double>[Clients];
        var stopAt = Stopwatch.GetTimestamp() + (long)(Duration.TotalSeconds * Stopwatch.Frequency);
        var interval = TimeSpan.FromSeconds((double)Clients / Rate);

        var sampling = SampleLiveHeapAsync();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>((int)(Duration.TotalSeconds * Rate / Clients * 1.2));
            using var client = server.NewClient();
            var due = Stopwatch.GetTimestamp();
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait);
                }
                due += (long)(interval.TotalSeconds * Stopwatch.Frequency);
                var started = Stopwatch.GetTimestamp();
                var seen = await TryExchangeAsync(client, $"t{c}");
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (seen != $"t{c}")
                {
                    lock (errors)
                    {
                        errors.Add($"client {c}: {seen}");
                    }
                }
            }
        })));
        var heap = await sampling;

        var all = latencies.SelectMany(l => l).Order().ToList();
        // A busy machine's full collections can take longer than the second between samples, and ticks are skipped:
        // then the two windows are the halves of what was sampled.
        var window = Math.Min(Window, heap.Count / 2);
        var (first, last) = (heap.Take(window).Average() - before, heap.TakeLast(window).Average() - before);
        output.WriteLine($"{all.Count / Duration.TotalSeconds:0} exchanges/s, p50 {all[all.Count / 2]:0.00} ms, p99 {all[(int)(all.Count * 0.99)]:0.00} ms, " +
            $"{errors.Count} errors; live heap of the server and its clients: first {window} samples {Mib(first)} MiB, last {window} {Mib(last)} MiB");
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(10)));
        Assert.True(heap.Count >= Window, $"{heap.Count} samples");
        Assert.True(last <= first + Math.Max(4 << 20, 0.10 * first), $"live heap grew from {Mib(first)} MiB to {Mib(last)} MiB");
    }

    private static string Mib(double bytes) => (bytes / (1 << 20)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The idTarget the client's fetch answered after its post, or what went wrong.</summary>
    private static async Task<string?> TryExchangeAsync(HttpClient client, string targetId)
    {
        try
        {
            var data = Data(await ExchangeAsync(client, ("id", targetId), ("name", "Logo")));
            return data.TryGetProperty("idTarget", out var id) ? id.GetString() : "an empty record";
        }
        catch (HttpRequestException e)
        {
            return e.Message;
        }
    }

    private static async Task<List<long>> SampleLiveHeapAsync()
    {
        await Task.Delay(WarmUp);
        var samples = new List<long>((int)Duration.TotalSeconds);
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        var end = Duration - WarmUp - TimeSpan.FromSeconds(1);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < end && await timer.WaitForNextTickAsync())
        {
            samples.Add(GC.GetTotalMemory(forceFullCollection: true));
        }
        return samples;
    }
}
