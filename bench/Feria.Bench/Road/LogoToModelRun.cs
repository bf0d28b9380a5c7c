using System.Diagnostics;
using System.Numerics;
using Feria.App;
using Feria.App.Ar;
using Feria.App.Content;
using Feria.App.Scenes;
using Feria.Desktop;
using Feria.Desktop.Automation;
using Feria.Desktop.Cameras;
using Feria.Desktop.Platform;
using Feria.Desktop.Server;
using Feria.Desktop.Window;
using Feria.Engine.AR;
using Feria.Engine.Logging;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Storage;
using Feria.Vision.Virtual;
using SceneCamera = Feria.Engine.Spatial.Camera;

namespace Feria.Bench.Road;

/// <summary>
/// One new app on its own data directory, wired as the desktop program wires it on the embedded server: the main
/// scene on the vision device (the AR engine over the virtual camera, asking the server's recognition service), in
/// the window or headless, frames run by the host as the program's loop runs them. Nothing of the road is scripted:
/// the visitor only skips the walkthrough, turns the camera and taps the stand canvas's buttons.
/// </summary>
internal sealed class LogoToModelRun : IDisposable
{
    // In front of the front wall's banner (Café Altamira, the 3D exhibitor), level, 1.5 m from it.
    private static readonly Vector3 Standing = new(0, 1.5f, 1.5f);

    // Looking down from there: the bare floor.
    private const double AwayHeading = 0;
    private const double FloorPitch = -75;

    private static readonly TimeSpan VisitLimit = TimeSpan.FromSeconds(20);

    private readonly FeriaApp _app;
    private readonly RecordWatch _records = new();
    private readonly FoundWatch _found = new();
    private readonly RecognitionConnection _recognition;
    private readonly StampedCamera _camera;
    private readonly CameraFeed _feed;
    private readonly VisionDevice _device;
    private readonly IFrameHost _host;
    private long _bundleRecorded;
    private long _drawnUpdated;
    private int _bundlesBefore;

    public LogoToModelRun(ContentServerConnection server, string dataPath, bool windowed)
    {
        // A new process starts with no bundle loaded; the registry is the process's, so earlier runs' go.
        _app = MainScene.CreateApp(server.SettingsFor(new DataDirectory(dataPath)), new Log(_records));
        IBAssetBundleManager.UnloadAll(_app.Engine.Log);
        _ = _app.Http.WarmAsync(server.HealthAddress);
        _recognition = RecognitionConnection.Open(server) ?? throw new InvalidOperationException("the embedded server gave no recognition key");
        var virtualCamera = CameraOpening.OpenVirtual(ShowCatalogue.Fetch(server, _ => { }), _app.Settings.OrganiserSites.AddressOf(Feria.App.Core.OrganiserPage.Home));
        virtualCamera.Pose = new CameraPose(Standing, AwayHeading, FloorPitch);
        _camera = new StampedCamera(virtualCamera);
        _feed = new CameraFeed(_camera, error => Console.Error.WriteLine($"Camera failed: {error.Message}"));
        _device = new VisionDevice(_app, _feed, _recognition.Service);
        _host = windowed ? new WindowHost(_app.Engine) : new HeadlessHost(_app.Engine);
        _app.UsePlatform(_device.Platform);
        _app.LoadMainScene();
        _host.Camera = _feed;
        RunFrame();
        _device.Start();
        _app.Engine.ActiveScene.Find("ImageTarget")!.GetComponent<ITrackable>()!.RegisterStatusHandler(_found);
        _app.Engine.EndOfFrame += NoteFrame;
        Play("wait 5 frames\ntap BtnOmitir\nwait 10 frames\n");
    }

    /// <summary>
    /// Looks at the bare wall for 1.5 s (recognition running, so the poster's query is not held back by the 300 ms
    /// spacing of queries), turns to the poster in one step, and runs frames until the stand model is drawn.
    /// </summary>
    public VisitTimes Visit()
    {
        _records.Reset();
        _found.Reset();
        Play("wait 1.5 s\n");
        if (_found.Found || _records.FirstRecord != 0)
        {
            throw new InvalidOperationException("the bare wall was recognised");
        }
        _bundleRecorded = 0;
        _drawnUpdated = 0;
        _bundlesBefore = IBAssetBundleManager.dictAssetBundleRefs.Count;
        _feed.Change(source => ((StampedCamera)source).Turn(new CameraPose(Standing)));

        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (_drawnUpdated == 0)
        {
            if (clock.Elapsed > VisitLimit)
            {
                throw new InvalidOperationException($"the stand model was not drawn within {VisitLimit.TotalSeconds} s (tracked: {_found.FirstFound != 0}, record: {_records.FirstRecord != 0}, bundle: {_bundleRecorded != 0}); the app's last lines:\n{string.Join('\n', _app.Engine.Log.Lines.Where(line => line.Length < 200).TakeLast(40))}");
            }
            RunFrame();
            frames++;
        }
        // The frame is drawn and its time slot is over: when a 60 Hz display shows it.
        var drawn = Stopwatch.GetTimestamp();
        var shown = _camera.FirstFrameAfterTurn;
        double Since(long at) => Stopwatch.GetElapsedTime(shown, at).TotalMilliseconds;
        // Drawn before any record: the restarted tracker found the target it still held, and no new recognition ran.
        double? record = _records.FirstRecord != 0 ? Since(_records.FirstRecord) : null;
        double? bundle = _bundleRecorded != 0 ? Since(_bundleRecorded) : record;
        return new VisitTimes(Since(_found.FirstFound), record, bundle, Since(_drawnUpdated), Since(drawn), frames);
    }

    /// <summary>The bundle was fetched in the last visit rather than found loaded.</summary>
    public bool LastVisitFetched => _bundleRecorded != 0;

    /// <summary>Looks at the model a moment, turns away until the stand canvas shows, and goes back to scanning from it.</summary>
    public void LoseAndScanAgain()
    {
        Play("wait 1 s\nexpect-visible ModelContainer\n");
        _feed.Change(source => ((StampedCamera)source).Turn(new CameraPose(Standing, AwayHeading, FloorPitch)));
        Play("""
            wait 2 s
            expect-visible StandCanvas
            tap BtnCloseTarget
            wait 10 frames
            tap BtnReloadScan

            """);
    }

    public void Dispose()
    {
        _app.Engine.EndOfFrame -= NoteFrame;
        _app.Engine.Quit();
        _host.Camera = null;
        _host.Dispose();
        _device.Dispose();
        _feed.Dispose();
        _recognition.Dispose();
    }

    private void RunFrame()
    {
        _device.BeforeFrame();
        _host.RunFrame();
    }

    private void Play(string script)
    {
        var player = new ScriptPlayer(ScriptParser.Parse(script), _app.Engine, _host);
        while (player.BeforeFrame() is ScriptOutcome.Running)
        {
            RunFrame();
        }
        if (player.Outcome is ScriptOutcome.Failed failed)
        {
            throw new InvalidOperationException($"the visitor's step '{script.Split('\n')[failed.Line - 1]}' failed: {failed.Message}");
        }
    }

    // At the end of the frame's update, before the host draws what the scene now holds.
    private void NoteFrame()
    {
        if (_bundleRecorded == 0 && IBAssetBundleManager.dictAssetBundleRefs.Count > _bundlesBefore)
        {
            _bundleRecorded = Stopwatch.GetTimestamp();
        }
        if (_drawnUpdated == 0 && ModelInView())
        {
            _drawnUpdated = Stopwatch.GetTimestamp();
        }
    }

    private SceneObject? ModelInstance()
        => _app.Engine.ActiveScene.Find("ModelContainer")?.Transform.Children
            .Select(child => child.Owner)
            .FirstOrDefault(owner => owner.Name == Actions.ModelInstanceName && !owner.IsDestroyPending);

    /// <summary>
    /// The frame will draw a mesh of the stand model: visible, in front of the main camera and on the screen. The one
    /// of an earlier visit counts too: a target found again without a new recognition shows it again.
    /// </summary>
    private bool ModelInView()
    {
        if (ModelInstance() is not { } model
            || SceneCamera.Main(_app.Engine.ActiveScene) is not { } camera)
        {
            return false;
        }
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>())
        {
            if (!renderer.IsVisible)
            {
                continue;
            }
            var at = camera.WorldToScreenPoint(renderer.Transform.Position);
            if (at.Z > camera.NearClipPlane && at.X >= 0 && at.X <= camera.PixelWidth && at.Y >= 0 && at.Y <= camera.PixelHeight)
            {
                return true;
            }
        }
        return false;
    }
}
