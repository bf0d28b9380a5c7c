using Feria.Desktop.Server;
using Feria.Engine.Storage;

namespace Feria.Bench.Road;

/// <summary>
/// <c>logo-model [RUNS] [--headless]</c>: a logo entering the view until the stand model is drawn, on the whole road:
/// the embedded content server with the demo show over TLS on loopback, the vision AR engine over the virtual
/// camera asking the server's recognition service, the real main scene, in the window (needs DISPLAY) or headless.
/// Each run is a new app on an empty data directory: a first visit (exchange, bundle download, set-up), then, after
/// the logo was lost, a second visit with the bundle loaded.
/// </summary>
internal static class LogoToModelBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var runs = args.FirstOrDefault(arg => !arg.StartsWith("--", StringComparison.Ordinal)) is { } count ? int.Parse(count, System.Globalization.CultureInfo.InvariantCulture) : 10;
        var windowed = !args.Contains("--headless");
        var folder = Directory.CreateTempSubdirectory("feria-bench-road-").FullName;
        try
        {
            await using var server = await ContentServerConnection.OpenAsync(
                new ContentServerChoice.Embedded(Path.Combine(folder, "servidor"), Port: 0), new DataDirectory(folder), TextWriter.Null);
            if (server.Embedded is null)
            {
                Console.Error.WriteLine("The embedded content server did not start.");
                return 1;
            }
            var first = new List<VisitTimes>();
            var second = new List<VisitTimes>();
            for (var i = 0; i < runs; i++)
            {
                using var run = new LogoToModelRun(server, Path.Combine(folder, $"app-{i}"), windowed);
                first.Add(Checked(run.Visit(), run.LastVisitFetched, expectFetch: true));
                run.LoseAndScanAgain();
                second.Add(Checked(run.Visit(), run.LastVisitFetched, expectFetch: false));
                Console.WriteLine($"Run {i + 1}: first visit {Line(first[^1])}; second visit {Line(second[^1])}");
            }
            Console.WriteLine($"Host: {(windowed ? "window, 60 frames per second" : "headless, 60 frames per second")}; {runs} runs; milliseconds from the first camera frame showing the poster.");
            Report("First visit (bundle not in the device cache)", first);
            Report("Second visit (bundle loaded, after the logo was lost)", second);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static VisitTimes Checked(VisitTimes times, bool fetched, bool expectFetch) => fetched == expectFetch
        ? times
        : throw new InvalidOperationException(expectFetch ? "the first visit did not fetch the bundle" : "the second visit fetched the bundle again");

    private static string Line(VisitTimes t) => $"tracked {t.Tracked:0}, record {Text(t.Record)}, bundle {Text(t.BundleReady)}, update {t.Updated:0}, drawn {t.Drawn:0} ms ({t.Frames} frames)";

    private static string Text(double? milliseconds) => milliseconds is { } value ? value.ToString("0", System.Globalization.CultureInfo.InvariantCulture) : "none";

    private static void Report(string title, List<VisitTimes> visits)
    {
        var recognised = visits.Where(v => v.Record is not null).ToList();
        Console.WriteLine($"{title}: {recognised.Count} of {visits.Count} through a new recognition and exchange, {visits.Count - recognised.Count} found again by the tracker");
        Console.WriteLine($"  to tracked:          {Spread(visits.Select(v => v.Tracked))}");
        Console.WriteLine($"  to record answered:  {Spread(recognised.Select(v => v.Record!.Value))}");
        Console.WriteLine($"  to bundle ready:     {Spread(recognised.Select(v => v.BundleReady!.Value))}");
        Console.WriteLine($"  to its frame update: {Spread(visits.Select(v => v.Updated))}");
        Console.WriteLine($"  to drawn:            {Spread(visits.Select(v => v.Drawn))}");
        Console.WriteLine($"  to drawn, by path:   through recognition {Spread(recognised.Select(v => v.Drawn))}; found again by the tracker {Spread(visits.Where(v => v.Record is null).Select(v => v.Drawn))}");
        Console.WriteLine($"  frames:              {Spread(visits.Select(v => (double)v.Frames))}");
    }

    private static string Spread(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            return "none";
        }
        var median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
        return $"median {median:0.0}, min {sorted[0]:0.0}, max {sorted[^1]:0.0}";
    }
}
