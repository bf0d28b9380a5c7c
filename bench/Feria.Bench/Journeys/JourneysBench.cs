using System.Numerics;
using Feria.Desktop.Server;
using Feria.Engine.Storage;
using Feria.Vision.Virtual;

namespace Feria.Bench.Journeys;

/// <summary>
/// <c>journeys [RUNS]</c> (needs DISPLAY): the visitor's journeys in the window on the real device and the embedded
/// server, every frame timed by the window's trace: the 3D stand from the network, from memory, walking to each
/// demo poster, the code road (a product barcode, its panels and a table, a QR code), and after a restart the stand
/// from the device cache. Prints each journey's frame-time p50, p99 and maximum, the longest frame's cause, and
/// every frame over two 60 Hz slots.
/// </summary>
internal static class JourneysBench
{
    private const string CafeAltamira = "Café Altamira";

    /// <summary>A frame compiling this long is listed method by method with <c>--compiled</c>.</summary>
    private const double CompilingFrame = 3;

    public static async Task<int> RunAsync(string[] args)
    {
        var runs = args.FirstOrDefault(static a => !a.StartsWith("--", StringComparison.Ordinal)) is { } count ? int.Parse(count, System.Globalization.CultureInfo.InvariantCulture) : 1;
        // As the desktop program compiles the app's code ahead after its first frame; --no-warm-up shows what that saves.
        var warmUp = !args.Contains("--no-warm-up");
        if (System.Runtime.GCSettings.IsServerGC)
        {
            Console.Error.WriteLine("The desktop program runs with the workstation collector: run this with DOTNET_gcServer=0.");
            return 2;
        }
        if (DesktopCollector.Difference() is { } difference)
        {
            Console.WriteLine(difference);
        }
        using var compiled = args.Contains("--compiled") ? new CompileWatch() : null;
        using var collections = args.Contains("--collections") ? new CollectionWatch() : null;
        var folder = Directory.CreateTempSubdirectory("feria-bench-journeys-").FullName;
        try
        {
            await using var server = await ContentServerConnection.OpenAsync(
                new ContentServerChoice.Embedded(Path.Combine(folder, "servidor"), Port: 0), new DataDirectory(folder), TextWriter.Null);
            compiled?.Watch();
            collections?.Watch();
            var journeys = new Dictionary<string, FrameTimes>();
            for (var i = 0; i < runs; i++)
            {
                Console.WriteLine($"Run {i + 1} (load {Load()})");
                foreach (var times in Run(server, Path.Combine(folder, $"app-{i}"), warmUp, compiled))
                {
                    Console.WriteLine("  " + times.Summary());
                    if (!journeys.TryGetValue(times.Journey, out var all))
                    {
                        journeys[times.Journey] = all = new FrameTimes(times.Journey);
                    }
                    all.AddRange(times);
                }
            }
            Console.WriteLine($"All runs ({runs}; load at the end {Load()}), frame time from a frame's start to the next one's:");
            foreach (var times in journeys.Values)
            {
                Console.WriteLine("  " + times.Summary());
                Console.WriteLine("    longest: " + times.Longest.Cause());
                if (times.LongestWorking is { } working && working.Number != times.Longest.Number)
                {
                    Console.WriteLine("    longest on the CPU: " + working.Cause());
                }
                foreach (var stall in times.OverBudget.Where(f => f.Number != times.Longest.Number).Take(5))
                {
                    Console.WriteLine("    also:    " + stall.Cause());
                }
            }
            var every = new FrameTimes("Every journey");
            foreach (var times in journeys.Values)
            {
                every.AddRange(times);
            }
            Console.WriteLine(every.Summary());
            Console.WriteLine("  longest: " + every.Longest.Cause());
            if (every.LongestWorking is { } worst)
            {
                Console.WriteLine("  longest on the CPU: " + worst.Cause());
            }
            if (collections is not null)
            {
                Console.WriteLine("Collections while the journeys ran, and the types allocated most:");
                foreach (var line in collections.Report(25))
                {
                    Console.WriteLine("  " + line);
                }
            }
            if (compiled is not null)
            {
                Thread.Sleep(2000);
                Console.WriteLine($"Methods compiled on the main thread: {compiled.OnMainThread}; the types with most:");
                foreach (var line in compiled.Top(40))
                {
                    Console.WriteLine("  " + line);
                }
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static List<FrameTimes> Run(ContentServerConnection server, string dataPath, bool warmUp, CompileWatch? compiled)
    {
        var journeys = new List<FrameTimes>();
        var kept = dataPath + "-bundles";
        using (var run = new JourneyRun(server, dataPath, warmUp, compiled))
        {
            var cafe = run.Facing(run.Room.Posters.Single(p => p.Name == CafeAltamira));

            journeys.Add(run.Record("Stand from the network"));
            run.WalkTo(cafe);
            run.UntilModelShown();
            Copy(run.BundleCacheFolder, kept);
            LookAwayAndScanAgain(run, cafe);

            journeys.Add(run.Record("Stand from memory"));
            run.WalkTo(cafe);
            run.UntilModelShown();
            LookAwayAndScanAgain(run, cafe);

            journeys.Add(run.Record("Walking to each poster"));
            foreach (var poster in run.Room.Posters)
            {
                var facing = run.Facing(poster);
                run.WalkTo(facing);
                run.Wait(3);
                LookAwayAndScanAgain(run, facing);
            }

            journeys.Add(run.Record("Code road"));
            CodeRoad(run);
            run.StopRecording();
        }
        ListCompiling(compiled, journeys);
        var first = journeys.Count;
        using (var restarted = new JourneyRun(server, dataPath, warmUp, compiled))
        {
            // The scene's controllers delete the products folder when they start, and with it the device's bundle
            // cache; the copy kept from the first start is put back, as a device whose cache outlived the start.
            Copy(kept, restarted.BundleCacheFolder);
            journeys.Add(restarted.Record("Stand from the device cache, restarted"));
            restarted.WalkTo(restarted.Facing(restarted.Room.Posters.Single(p => p.Name == CafeAltamira)));
            restarted.UntilModelShown();
            restarted.StopRecording();
        }
        ListCompiling(compiled, journeys.Skip(first));
        return journeys;
    }

    /// <summary>With <c>--compiled</c>, the methods each frame of the run's journeys compiled, where it compiled long.</summary>
    private static void ListCompiling(CompileWatch? compiled, IEnumerable<FrameTimes> journeys)
    {
        if (compiled is null)
        {
            return;
        }
        Thread.Sleep(500);
        foreach (var (journey, frame) in journeys.SelectMany(static j => j.Frames.Select(f => (j.Journey, f))).Where(static f => f.f.CompileMilliseconds >= CompilingFrame))
        {
            var methods = compiled.In(frame.Number);
            Console.WriteLine(FormattableString.Invariant($"  {journey}, frame {frame.Number} ({frame.WallMilliseconds:0.0} ms): compiling {frame.CompileMilliseconds:0.0} ms, {methods.Count} methods on the main thread"));
            foreach (var method in methods.Take(80))
            {
                Console.WriteLine("    " + method);
            }
        }
        compiled.NewRun();
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        var files = Directory.GetFiles(from);
        if (files.Length == 0)
        {
            throw new InvalidOperationException($"no bundle in {from}");
        }
        foreach (var file in files)
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }

    private static void LookAwayAndScanAgain(JourneyRun run, CameraPose at)
    {
        run.WalkTo(JourneyRun.Away(at));
        run.Wait(2);
        run.TapIfShown("BtnCloseTarget");
        run.TapIfShown("BtnReloadScan");
        run.Wait(0.5);
    }

    /// <summary>Barcode mode at the first box's barcode, its panels and a table; then QR mode at its side's code; back to AR.</summary>
    private static void CodeRoad(JourneyRun run)
    {
        var box = run.Room.Boxes[0];
        run.Play("tap BtnMenu\ntap MenuBarcode\nwait 10 frames\n");
        var front = run.Room.FrontOf(box);
        var atBarcode = new CameraPose(front - new Vector3(0, 0, 0.45f));
        atBarcode.LookAt(front);
        run.WalkTo(atBarcode);
        run.Wait(3);
        run.TapIfShown("BtnValorNutricional");
        run.Wait(2);
        run.Play("tap BtnMenu\ntap MenuQR\nwait 10 frames\n");
        var side = run.Room.SideOf(box);
        var atQr = new CameraPose(side + new Vector3(0.45f, 0, 0));
        atQr.LookAt(side);
        run.WalkTo(atQr);
        run.Wait(3);
        run.Play("tap BtnMenu\ntap MenuAR\nwait 1 s\n");
    }

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
}
