using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Feria.Engine.Frame.Trace;
using Feria.Vision.Recognition;
using Feria.Vision.Tests;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Bench.Vision;

/// <summary>
/// Recall and query time among many registered logos: 100 camera views (warped, blurred, noisy) of registered logos
/// spread over the database, and 100 views of unregistered logos and scenes, each queried on one core.
/// </summary>
internal static class RecognitionRecall
{
    private const int Views = 100;
    private const double MaxCornerPixels = 8;

    public static int Run(string[] args)
    {
        var targets = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        var clock = Stopwatch.StartNew();
        using var scene = new LogoQueryScene(targets);
        Console.WriteLine($"{targets} logos registered in {clock.Elapsed.TotalSeconds:F1} s");
        clock.Restart();
        scene.Expect(scene.Database.Recognize(scene.View));
        Console.WriteLine($"index built and first query in {clock.Elapsed.TotalSeconds:F1} s");
        // The pictures registered are gone by now: what stays is the targets and the index.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var resident = Resident();
        // What the collector keeps for reuse comes and goes with the server collector's heaps; a compacting collection
        // that also returns free memory shows what the targets and the index hold.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Console.WriteLine($"resident {resident:F0} MiB, {Resident():F0} MiB after a compacting collection (managed heap {GC.GetTotalMemory(false) / 1048576.0:F0} MiB)");


        var missed = new List<string>();
        var registeredTimes = new List<double>();
        var registeredCpu = new List<double>();
        for (var k = 0; k < Views; k++)
        {
            var seed = (int)((long)k * targets / Views);
            using var logo = SyntheticLogo.Create(seed);
            using var view = SyntheticViews.Warped(logo, k, out var corners);
            var (match, ms, cpu) = Timed(scene.Database, view);
            registeredTimes.Add(ms);
            registeredCpu.Add(cpu);
            var error = match?.Homography.ProjectCorners(logo.Cols, logo.Rows).Zip(corners).Max(p => Point2d.Distance(p.First, new Point2d(p.Second.X, p.Second.Y)));
            if (match?.Target.Id != "logo-" + seed || error > MaxCornerPixels)
            {
                missed.Add($"logo-{seed}→{match?.Target.Id ?? "none"}");
            }
        }

        var mistaken = new List<string>();
        var strangerTimes = new List<double>();
        var strangerCpu = new List<double>();
        for (var k = 0; k < Views; k++)
        {
            using var stranger = k % 2 == 0 ? SyntheticLogo.Create(1_000_000 + k) : SyntheticViews.Background(9000 + k);
            using var view = k % 2 == 0 ? SyntheticViews.Warped(stranger, k, out _) : stranger.Clone();
            var (match, ms, cpu) = Timed(scene.Database, view);
            strangerTimes.Add(ms);
            strangerCpu.Add(cpu);
            if (match is not null)
            {
                mistaken.Add($"{k}→{match.Target.Id}");
            }
        }

        Console.WriteLine($"registered views recognised: {Views - missed.Count} of {Views}; query p50 {Percentile(registeredTimes, 0.5):F1} ms, p90 {Percentile(registeredTimes, 0.9):F1} ms, max {registeredTimes.Max():F1} ms; on the CPU p50 {Percentile(registeredCpu, 0.5):F1} ms, p90 {Percentile(registeredCpu, 0.9):F1} ms");
        if (missed.Count > 0)
        {
            Console.WriteLine("  missed: " + string.Join(", ", missed));
        }

        Console.WriteLine($"unregistered views matched: {mistaken.Count} of {Views}; query p50 {Percentile(strangerTimes, 0.5):F1} ms, p90 {Percentile(strangerTimes, 0.9):F1} ms, max {strangerTimes.Max():F1} ms; on the CPU p50 {Percentile(strangerCpu, 0.5):F1} ms, p90 {Percentile(strangerCpu, 0.9):F1} ms");
        Console.WriteLine($"load {Hall.HallRecognition.Load()}");
        if (mistaken.Count > 0)
        {
            Console.WriteLine("  matched: " + string.Join(", ", mistaken));
        }

        return missed.Count == 0 && mistaken.Count == 0 ? 0 : 1;
    }

    private static double Resident()
    {
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64 / 1048576.0;
    }

    /// <summary>The query's wall time and its thread's time on the CPU (OpenCV runs on the calling thread here), which a busy machine inflates far less.</summary>
    private static (RecognitionMatch? Match, double Milliseconds, double CpuMilliseconds) Timed(TargetDatabase database, Mat view)
    {
        var cpu = ThreadCpuClock.NowMilliseconds();
        var clock = Stopwatch.StartNew();
        var match = database.Recognize(view);
        return (match, clock.Elapsed.TotalMilliseconds, ThreadCpuClock.NowMilliseconds() - cpu);
    }

    private static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];
    }
}
