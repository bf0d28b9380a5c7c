using System.Diagnostics;
using Feria.Desktop.Server;
using Feria.Engine.Rendering;
using Raylib_cs;

namespace Feria.Bench.Desktop;

/// <summary>
/// The desktop host's figures, outside BenchmarkDotNet since a window is one per process:
/// <c>desktop-frames [PICTURE]</c> (needs DISPLAY) times whole frames of the main scene showing the 3D exhibitor's model (see
/// <see cref="ModelShownRun"/>), then the update step alone of that scene, headless; <c>desktop-cold-start FERIA_DLL</c> times new processes to their first
/// drawn frame on the embedded server, on an empty data folder and on a seeded one.
/// </summary>
internal static class DesktopBench
{
    private const int Warmup = 120;
    private const int Measured = 1200;

    /// <param name="picturePath">Where to save the last measured frame, to see what was measured; none saves nothing.</param>
    public static int Frames(string? picturePath)
    {
        var folder = Directory.CreateTempSubdirectory("feria-bench-").FullName;
        try
        {
            var server = EmbeddedServer.StartAsync(Path.Combine(folder, "servidor"), port: 0).GetAwaiter().GetResult();
            try
            {
                using var run = ModelShownRun.Open(server, Path.Combine(folder, "app"));
                // Unpaced: the frame's own cost, not the wait for the next refresh.
                run.Window.Paced = false;
                Console.WriteLine($"Frame (window, software GL): {Time(run.Window.RunFrame)}");
                Console.WriteLine($"Meshes drawn at the end: {run.App.Engine.ActiveScene.FindAllByType<MeshRenderer>().Count()}");
                if (picturePath is not null)
                {
                    var picture = run.App.Engine.Captures.Request(picturePath);
                    run.Window.RunFrame();
                    Console.WriteLine(picture.Succeeded ? $"Last frame: {picturePath}" : picture.Error);
                }
                run.CloseWindow();
                Console.WriteLine($"Update step (engine tick alone): {Time(() => run.App.Engine.Tick(1 / 60.0))}");
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Cold starts on an empty data folder (the demo show seeded in that run) and on one seeded before, alternated
    /// so both meet the same load.
    /// </summary>
    public static int ColdStart(string feriaDll, int runs)
    {
        var folder = Directory.CreateTempSubdirectory("feria-bench-start-").FullName;
        try
        {
            var seededFolder = Path.Combine(folder, "sembrada");
            FirstFrame(feriaDll, seededFolder);
            var empty = new List<double>();
            var seeded = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                var emptyFolder = Path.Combine(folder, $"vacia-{i}");
                empty.Add(FirstFrame(feriaDll, emptyFolder));
                Directory.Delete(emptyFolder, recursive: true);
                seeded.Add(FirstFrame(feriaDll, seededFolder));
            }
            Console.WriteLine($"Cold start to the first drawn frame, empty data folder (demo show seeded in the run): {Percentiles.Describe(empty)}");
            Console.WriteLine($"Cold start to the first drawn frame, data folder seeded before: {Percentiles.Describe(seeded)}");
            Console.WriteLine($"Load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Time(Action frame)
    {
        for (var i = 0; i < Warmup; i++)
        {
            frame();
        }
        var times = new List<double>(Measured);
        var clock = new Stopwatch();
        for (var i = 0; i < Measured; i++)
        {
            clock.Restart();
            frame();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        return Percentiles.Describe(times);
    }

    /// <summary>Milliseconds from starting the command to its first drawn frame, timed from outside.</summary>
    private static double FirstFrame(string feriaDll, string folder)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { feriaDll, "--data-dir", folder, "--frames", "2" })
        {
            info.ArgumentList.Add(argument);
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        double? firstFrame = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (firstFrame is null && line.StartsWith("Primer fotograma", StringComparison.Ordinal))
            {
                firstFrame = clock.Elapsed.TotalMilliseconds;
            }
        }
        process.WaitForExit();
        return firstFrame ?? throw new InvalidOperationException($"The app drew no frame (exit {process.ExitCode}).");
    }
}
