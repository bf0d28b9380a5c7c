/*
 * Creates the app, loads its main scene and ticks the engine in a paced loop on the calling
 * thread, then prints a summary. Execute does all of it in one pass and keeps nothing between
 * calls. It returns 0 once the loop has ended, or 2 when the data folder is unavailable, which is
 * reported before any scene loads.
 */
using System.Diagnostics;
using Feria.App;
using Feria.Engine.Logging;
using Feria.Engine.Storage;

namespace Feria.Desktop;

/// <summary>Runs the main scene without a window, in real time at 60 frames per second, and says what it did.</summary>
public static class HeadlessRun
{
    private const double FramesPerSecond = 60;

    public static int Execute(HostOptions options, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);

        FeriaApp app;
        try
        {
            var directory = options.DataDirectory is { } path ? new DataDirectory(path) : DataDirectory.Default();
            app = FeriaApp.Create(new AppSettings(directory), new Log(output));
        }
        catch (DataDirectoryUnavailableException error)
        {
            errors.WriteLine(error.Message);
            return 2;
        }

        output.WriteLine($"Carpeta de datos: {app.Settings.DataDirectory.Path}");
        app.LoadMainScene();
        var engine = app.Engine;
        var frameTime = TimeSpan.FromSeconds(1 / FramesPerSecond);
        var clock = Stopwatch.StartNew();
        // Rounded up, so part of a frame counts as a whole one: 0.51 s gives 30.6, hence 31 ticks.
        var frames = (long)Math.Ceiling(options.Seconds * FramesPerSecond);
        for (var frame = 0L; frame < frames && !engine.QuitRequested; frame++)
        {
            engine.Tick(1 / FramesPerSecond);
            // Due times count from the start of the loop, not from the previous frame, so after a
            // slow frame the next ones sleep less until the run catches up; the third frame is due
            // at 50 ms.
            var ahead = frameTime * (frame + 1) - clock.Elapsed;
            if (ahead > TimeSpan.Zero)
            {
                Thread.Sleep(ahead);
            }
        }
        engine.Quit();

        var scene = engine.ActiveScene;
        output.WriteLine($"Escena \"{scene.Name}\" (índice {scene.BuildIndex}): {engine.Clock.FrameCount} fotogramas en {clock.Elapsed.TotalSeconds:0.0} s, {scene.Roots.Count} objetos raíz.");
        return 0;
    }
}
