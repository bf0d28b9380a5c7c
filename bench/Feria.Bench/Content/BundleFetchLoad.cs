/*
 * Serves a generated bundle from a web server inside this process and times fetching it through
 * the bundle cache. Each round clears the cache and fetches the same address twice, so the first
 * fetch has to download and the second can be answered from the device. Both go through one timing
 * helper, which steps engine frames until the fetch is done. The medians and their ratio are
 * printed, and the temporary data folder is removed even after a failure.
 */
using System.Diagnostics;
using Feria.Engine;
using Feria.Engine.Bundles;
using Feria.Engine.Frame;
using Feria.Engine.Logging;
using Feria.Engine.Net;
using Feria.Engine.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Feria.Bench.Content;

/// <summary>
/// First fetch of a 5 MB bundle over loopback (download, check, store on the device) against a device-cache hit,
/// in milliseconds and as a ratio; frames are stepped as the app steps them.
/// Run: dotnet run -c Release --project bench/Feria.Bench -- content-fetch [rounds]
/// </summary>
internal static class BundleFetchLoad
{
    private const int BundleBytes = 5 * 1024 * 1024;

    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        var bundle = BundleFiles.Stand(BundleBytes);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        await using var server = builder.Build();
        // Port 0 lets the system pick a free port; the real address is known only once the server
        // has started, so it is read after that.
        server.Urls.Add("http://127.0.0.1:0");
        server.MapGet("/stand.bundle", () => Results.Bytes(bundle, "application/octet-stream"));
        await server.StartAsync();
        var url = server.Urls.First() + "/stand.bundle";

        var engine = new EngineRuntime();
        var runner = new FrameRunner(engine);
        using var http = new HttpSession(engine.MainThread);
        var folder = Directory.CreateTempSubdirectory("feria-bench-fetch-").FullName;
        try
        {
            var cache = new BundleCache(new FileStore(), new DataDirectory(folder), new Log());
            var first = new List<double>();
            var hit = new List<double>();
            // Runs one pass more than asked, 11 for 10 rounds, because pass 0 is not recorded. At
            // least one round is needed for a median.
            for (var round = 0; round <= rounds; round++)
            {
                cache.Clear();
                _ = cache.IsReady;
                var downloaded = Time(cache, url, http, runner);
                var cached = Time(cache, url, http, runner);
                if (round > 0) // the first round warms up
                {
                    first.Add(downloaded);
                    hit.Add(cached);
                }
            }
            first.Sort();
            hit.Sort();
            // For an even count this is the upper of the two middle values: index 5, the sixth
            // smallest, of 10.
            var firstMedian = first[first.Count / 2];
            var hitMedian = hit[hit.Count / 2];
            Console.WriteLine($"bundle={bundle.Length} bytes rounds={rounds}");
            Console.WriteLine($"first fetch median={firstMedian:0.0} ms, device-cache hit median={hitMedian:0.0} ms, ratio={firstMedian / hitMedian:0.0}");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Measures from the call to Fetch until a frame step sees it done. The fetch advances only
    /// while frames are stepped here, so the time includes those steps. Running past 30 seconds, or
    /// finishing without a bundle, throws rather than yielding a time. The fetch is disposed after
    /// the clock has been read.
    /// </summary>
    private static double Time(BundleCache cache, string url, HttpSession http, FrameRunner runner)
    {
        var clock = Stopwatch.StartNew();
        using var fetch = cache.Fetch(url, 0, http);
        if (!runner.StepUntil(() => fetch.IsDone, TimeSpan.FromSeconds(30)) || fetch.Bundle is null)
        {
            throw new InvalidOperationException("The bundle fetch did not finish: " + fetch.Error);
        }
        return clock.Elapsed.TotalMilliseconds;
    }
}
