using System.Diagnostics;

namespace Feria.Bench.Desktop;

/// <summary>
/// <c>desktop-first-stand FERIA_DLL [RUNS]</c> (needs DISPLAY): a fresh start as a visitor makes it, on the real device
/// (the virtual camera where it starts, the AR engine over its pictures, the embedded demo show), the walkthrough
/// skipped and no key pressed, until the stand model is drawn. Timed from outside by the two screenshots the run's
/// script takes: the frame after the skip and the frame the model is first drawn in. Runs on an empty data folder
/// (the show seeded in that run) alternate with runs on a server folder seeded before, so both meet the same load.
/// </summary>
internal static class FirstStandBench
{
    public static int Run(string feriaDll, int runs)
    {
        var folder = Directory.CreateTempSubdirectory("feria-bench-stand-").FullName;
        try
        {
            var seededServer = Path.Combine(folder, "servidor");
            SkipToStand(feriaDll, folder, Path.Combine(folder, "primera"), seededServer);
            var empty = new List<double>();
            var seeded = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                empty.Add(SkipToStand(feriaDll, folder, Path.Combine(folder, $"vacia-{i}"), serverFolder: null));
                seeded.Add(SkipToStand(feriaDll, folder, Path.Combine(folder, $"app-{i}"), seededServer));
            }
            Console.WriteLine($"Walkthrough skipped to the stand drawn, empty data folder (demo show seeded in the run): {Percentiles.Describe(empty)}");
            Console.WriteLine($"Walkthrough skipped to the stand drawn, server folder seeded before: {Percentiles.Describe(seeded)}");
            Console.WriteLine($"Load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Milliseconds between the frame after the skip and the first frame with the model, from the screenshots' times.</summary>
    private static double SkipToStand(string feriaDll, string folder, string dataFolder, string? serverFolder)
    {
        var skipped = Path.Combine(folder, "saltado.png");
        var shown = Path.Combine(folder, "stand.png");
        File.Delete(skipped);
        File.Delete(shown);
        var script = Path.Combine(folder, "visita.txt");
        File.WriteAllText(script, $"tap BtnOmitir\nscreenshot \"{skipped}\"\nwait-for Model 60\nscreenshot \"{shown}\"\nquit\n");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] arguments = serverFolder is null
            ? [feriaDll, "--data-dir", dataFolder, "--script", script]
            : [feriaDll, "--data-dir", dataFolder, "--script", script, "--server-data-dir", serverFolder];
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        using var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0 || !File.Exists(skipped) || !File.Exists(shown))
        {
            throw new InvalidOperationException($"The visit did not reach the stand (exit {process.ExitCode}).");
        }
        Directory.Delete(dataFolder, recursive: true);
        return (File.GetLastWriteTimeUtc(shown) - File.GetLastWriteTimeUtc(skipped)).TotalMilliseconds;
    }
}
