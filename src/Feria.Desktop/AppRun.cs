using System.Diagnostics;
using Feria.App;
using Feria.App.Core;
using Feria.App.Scenes;
using Feria.Desktop.Automation;
using Feria.Desktop.Cameras;
using Feria.Desktop.Platform;
using Feria.Desktop.Runtime;
using Feria.Desktop.Server;
using Feria.Desktop.Tour;
using Feria.Desktop.Window;
using Feria.Engine;
using Feria.Engine.Logging;
using Feria.Engine.Services;
using Feria.Engine.Storage;

namespace Feria.Desktop;

/// <summary>
/// One run of the app: reads the script (all of it, before anything runs), opens the data directory, connects to
/// the content server (starting the embedded one), opens the camera, loads the main scene on the device (the vision
/// engines over that camera, or with <see cref="HostOptions.Scripted"/> the scripted ones), and runs frames in the window or headless until the window closes, the app quits, the frame count is reached
/// or a script's check fails. Exit codes: 0 done, 1 a script's check failed, 2 unusable input.
/// </summary>
public static class AppRun
{
    public const int Done = 0;
    public const int CheckFailed = 1;
    public const int BadInput = 2;

    private const double FrameDelta = 1.0 / WindowHost.TargetFramesPerSecond;

    public static int Execute(HostOptions options, TextWriter output, TextWriter errors, Func<EngineRuntime, IFrameHost>? openHost = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);

        IReadOnlyList<ScriptCommand>? script = null;
        if (options.ScriptPath is { } scriptPath)
        {
            try
            {
                script = ScriptParser.Parse(File.ReadAllText(scriptPath));
            }
            catch (ScriptSyntaxException error)
            {
                errors.WriteLine($"El guion '{scriptPath}' no se puede ejecutar:");
                errors.WriteLine(error.Message);
                return BadInput;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"No se puede leer el guion '{scriptPath}': {error.Message}");
                return BadInput;
            }
        }

        MainScene.StartPaintingPictures();
        var directory = options.DataDirectory is { } path ? new DataDirectory(path) : DataDirectory.Default();
        try
        {
            directory.EnsureWritable();
        }
        catch (DataDirectoryUnavailableException error)
        {
            errors.WriteLine(error.Message);
            return BadInput;
        }

        var server = ContentServerConnection.Open(options.Server, directory, output);
        try
        {
            return Run(options, script, server, directory, output, errors, openHost);
        }
        finally
        {
            // Requests in flight finish before the store closes.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Run(HostOptions options, IReadOnlyList<ScriptCommand>? script, ContentServerConnection server, DataDirectory directory,
        TextWriter output, TextWriter errors, Func<EngineRuntime, IFrameHost>? openHost)
    {
        // A tour's lines are the run's whole story: the app's log and the run's own lines stay quiet.
        var said = options.Tour ? TextWriter.Null : output;
        var app = MainScene.CreateApp(server.SettingsFor(directory), new Log(said));
        TellStartFailure(server, app.Engine, output);
        _ = app.Http.WarmAsync(server.HealthAddress);
        said.WriteLine($"Carpeta de datos: {app.Settings.DataDirectory.Path}");
        var engine = app.Engine;
        var browser = new RecordingBrowser();
        if (options.Tour)
        {
            engine.Services.Browser = browser;
        }
        var frames = options.Frames ?? (options.Headless && !options.Tour ? HostOptions.DefaultHeadlessFrames : long.MaxValue);
        var clock = Stopwatch.StartNew();
        var exit = Done;
        // The code warm-up stops with the run.
        using var warmUp = new CancellationTokenSource();
        using var memory = new MemoryWatch(options.MemoryLimitBytes, engine.MainThread, engine.Services.Memory, interval: MemoryWatch.DefaultInterval);
        using var recognition = options.Scripted ? null : RecognitionConnection.Open(server);
        // The camera opens (the virtual one in a hall of the demo's logos this process has) while the window does.
        var qrPoster = app.Settings.OrganiserSites.AddressOf(OrganiserPage.Home);
        var opening = Task.Run(() => CameraOpening.Open(options.Camera,
            () => CameraOpening.OpenVirtual(ShowCatalogue.FromPictures(server.DemoPosters, server.DemoProductCodes), qrPoster),
            message => engine.MainThread.Post(() => engine.Log.Info(message))));
        using (var host = openHost?.Invoke(engine) ?? (options.Headless ? new HeadlessHost(engine) : new WindowHost(engine)))
        using (var camera = new CameraFeed(opening.GetAwaiter().GetResult(), CameraFailed(engine)))
        using (var device = options.Scripted ? new ScriptedDevice() : (IHostDevice)new VisionDevice(app, camera, recognition?.Service))
        {
            app.UsePlatform(device.Platform);
            if (camera.Source is Feria.Vision.Virtual.VirtualCamera)
            {
                app.WalkHint = VirtualCameraKeys.Hint;
            }
            app.LoadMainScene();
            host.Camera = camera;
            if (host is WindowHost window)
            {
                window.PauseChanged = paused =>
                {
                    camera.Paused = paused;
                    device.ReportPaused(paused);
                };
            }
            var hall = HallFromServer.Start(camera, server, qrPoster, engine.Log.Info);
            var rig = new VirtualCameraRig(camera) { Settled = hall.Settled };
            var keys = new VirtualCameraKeys(rig);
            var player = script is null ? null : new ScriptPlayer(script, engine, host, rig, (device as ScriptedDevice)?.Scripted.Decoder);
            var started = false;
            var tour = options.Tour ? new ShowTour(engine, camera, browser, output) : null;
            for (var frame = 0L; frame < frames && !host.Closing; frame++)
            {
                if (player?.BeforeFrame() is ScriptOutcome.Failed failed)
                {
                    errors.WriteLine(failed.Message);
                    exit = CheckFailed;
                    break;
                }
                if (host.Closing)
                {
                    break;
                }
                tour?.BeforeFrame();
                if (keys.Update(host.Keyboard, FrameDelta) && app.WalkHint is not null)
                {
                    app.DismissWalkHint();
                }
                device.BeforeFrame();
                host.RunFrame();
                if (frame == 0)
                {
                    _ = CodeWarmUp.Start(CodeWarmUp.MainThreadAssemblies(), warmUp.Token);
                    said.WriteLine($"Primer fotograma: {SinceProcessStart().TotalMilliseconds:0} ms desde el arranque.");
                }
                // After the scene's first frame, so its behaviours have registered for the start, and once the camera
                // shows the server's hall from where a script's first lines put it: the engines never look at a
                // place the script left or a hall that is about to change.
                if (!started && hall.Settled() && camera.ChangesShown >= camera.ChangesQueued && player?.AwaitsHall != true)
                {
                    device.Start();
                    started = true;
                }
            }
            engine.Quit();
            warmUp.Cancel();
            host.Camera = null;
        }

        var scene = engine.ActiveScene;
        said.WriteLine($"Escena \"{scene.Name}\" (índice {scene.BuildIndex}): {engine.Clock.FrameCount} fotogramas en {clock.Elapsed.TotalSeconds:0.0} s, {scene.Roots.Count} objetos raíz.");
        return exit;
    }

    /// <summary>The embedded server starts while the first frames are drawn; a start that fails is told in the frame after.</summary>
    private static void TellStartFailure(ContentServerConnection server, EngineRuntime engine, TextWriter output)
    {
        if (server.Embedded is not { } embedded)
        {
            return;
        }
        _ = server.StartFailureAsync().ContinueWith(failure =>
        {
            if (failure.Result is { } error)
            {
                engine.MainThread.Post(() =>
                {
                    foreach (var line in ContentServerConnection.StartFailureLines(embedded.DataDirectory, error))
                    {
                        output.WriteLine(line);
                    }
                });
            }
        }, TaskScheduler.Default);
    }

    private static TimeSpan SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return DateTime.Now - process.StartTime;
    }

    // The feed's worker tells; the log is the main thread's.
    private static Action<Exception> CameraFailed(EngineRuntime engine)
        => error => engine.MainThread.Post(() => engine.Log.Warning($"La cámara dejó de dar imágenes: {error.Message}"));
}
