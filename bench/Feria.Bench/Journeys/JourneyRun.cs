using System.Numerics;
using Feria.App;
using Feria.App.Ar;
using Feria.App.Content;
using Feria.App.Scenes;
using Feria.Desktop;
using Feria.Desktop.Automation;
using Feria.Desktop.Cameras;
using Feria.Desktop.Platform;
using Feria.Desktop.Runtime;
using Feria.Desktop.Server;
using Feria.Desktop.Window;
using Feria.Engine.Frame.Trace;
using Feria.Engine.Logging;
using Feria.Engine.Services;
using Feria.Engine.Storage;
using Feria.Vision.Virtual;

namespace Feria.Bench.Journeys;

/// <summary>
/// One start of the app, wired as the desktop program wires it on the embedded server: the main scene on the real
/// device (the vision AR engine over the virtual camera asking the server's recognition service, the vision code
/// decoder), in the window. The visitor walks the virtual camera and taps; every frame the window runs is recorded
/// by its trace into the journey under way.
/// </summary>
internal sealed class JourneyRun : IDisposable
{
    private const float StandOff = 1.3f;
    private const int StepFrames = 20;

    // Looking at the floor while walking, so no poster passing by is recognised on the way.
    private const double FloorPitch = -75;
    private static readonly TimeSpan ShownLimit = TimeSpan.FromSeconds(20);

    private readonly FeriaApp _app;
    private readonly RecognitionConnection _recognition;
    private readonly VirtualCamera _virtual;
    private readonly CameraFeed _feed;
    private readonly VisionDevice _device;
    private readonly WindowHost _host;
    private readonly CancellationTokenSource _warmUp = new();
    private CameraPose _pose;
    private FrameTimes? _recording;

    public JourneyRun(ContentServerConnection server, string dataPath, bool warmUp, CompileWatch? compiled)
    {
        // A new process starts with no bundle loaded; the registry is the process's, so an earlier start's go.
        _app = MainScene.CreateApp(server.SettingsFor(new DataDirectory(dataPath)), new Log(TextWriter.Null));
        IBAssetBundleManager.UnloadAll(_app.Engine.Log);
        _app.Engine.Services.Browser = new RecordingBrowser();
        _ = _app.Http.WarmAsync(server.HealthAddress);
        _recognition = RecognitionConnection.Open(server) ?? throw new InvalidOperationException("the embedded server gave no recognition key");
        _virtual = CameraOpening.OpenVirtual(ShowCatalogue.Fetch(server, _ => { }), _app.Settings.OrganiserSites.AddressOf(Feria.App.Core.OrganiserPage.Home));
        _pose = _virtual.Pose = new CameraPose(new Vector3(0, 1.5f, 0), 0, FloorPitch);
        _feed = new CameraFeed(_virtual, error => Console.Error.WriteLine($"Camera failed: {error.Message}"));
        _device = new VisionDevice(_app, _feed, _recognition.Service);
        _host = new WindowHost(_app.Engine);
        _host.Trace.FrameEnded += frame =>
        {
            compiled?.FrameEnded(frame.Number);
            _recording?.Add(frame);
        };
        _app.UsePlatform(_device.Platform);
        _app.LoadMainScene();
        _host.Camera = _feed;
        RunFrame();
        _device.Start();
        if (warmUp)
        {
            _ = CodeWarmUp.Start(CodeWarmUp.MainThreadAssemblies(), _warmUp.Token);
        }
        Play("wait 5 frames\n");
        TapIfShown("BtnOmitir");
    }

    public VirtualRoom Room => _virtual.Room;

    /// <summary>The device's bundle cache of this app.</summary>
    public string BundleCacheFolder => _app.Storage.BundleCache.Folder;

    /// <summary>Frames run from here on are the journey's.</summary>
    public FrameTimes Record(string journey) => _recording = new FrameTimes(journey);

    public void StopRecording() => _recording = null;

    /// <summary>A pose 1.3 m in front of the poster, level, looking at its centre.</summary>
    public CameraPose Facing(Poster poster)
    {
        var centre = Room.CentreOf(poster);
        var inward = poster.Wall switch
        {
            RoomWall.Front => -Vector3.UnitZ,
            RoomWall.Back => Vector3.UnitZ,
            RoomWall.Right => -Vector3.UnitX,
            _ => Vector3.UnitX,
        };
        var standing = centre + (inward * StandOff);
        var pose = new CameraPose(standing with { Y = 1.5f });
        pose.LookAt(centre);
        return pose;
    }

    /// <summary>Where the visitor stands, looking down at the floor: no poster in view.</summary>
    public static CameraPose Away(CameraPose from) => new(from.Position, from.HeadingDegrees, FloorPitch);

    /// <summary>
    /// Walks the camera to the pose a step each frame: looks down, walks there, and looks up at what the pose faces
    /// (a third of a second each).
    /// </summary>
    public void WalkTo(CameraPose target)
    {
        if (Vector3.Distance(_pose.Position, target.Position) > 0.01f)
        {
            Step(Away(_pose));
            Step(new CameraPose(target.Position, target.HeadingDegrees, FloorPitch));
        }
        Step(target);
    }

    private void Step(CameraPose target)
    {
        var (from, heading, pitch) = (_pose.Position, _pose.HeadingDegrees, _pose.PitchDegrees);
        var turn = ((target.HeadingDegrees - heading + 540) % 360) - 180;
        for (var i = 1; i <= StepFrames; i++)
        {
            var t = (float)i / StepFrames;
            var step = new CameraPose(Vector3.Lerp(from, target.Position, t), heading + (turn * t), pitch + ((target.PitchDegrees - pitch) * t));
            _feed.Change(source => ((VirtualCamera)source).Pose = step);
            RunFrame();
        }
        _pose = target;
    }

    /// <summary>Runs frames until the stand model is placed and shown, then a second more of it.</summary>
    public void UntilModelShown()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!ModelShown())
        {
            if (clock.Elapsed > ShownLimit)
            {
                throw new InvalidOperationException($"the stand model was not shown within {ShownLimit.TotalSeconds} s");
            }
            RunFrame();
        }
        Play("wait 1 s\n");
    }

    public void Wait(double seconds) => Play(FormattableString.Invariant($"wait {seconds} s\n"));

    /// <summary>Taps the button if it is on the screen.</summary>
    public void TapIfShown(string name)
    {
        if (_app.Engine.ActiveScene.Find(name) is not null)
        {
            Play($"tap {name}\nwait 10 frames\n");
        }
    }

    public void Play(string script)
    {
        var player = new ScriptPlayer(ScriptParser.Parse(script), _app.Engine, _host);
        while (player.BeforeFrame() is ScriptOutcome.Running)
        {
            RunFrame();
        }
        if (player.Outcome is ScriptOutcome.Failed failed)
        {
            throw new InvalidOperationException($"the visitor's step failed: {failed.Message}");
        }
    }

    public void Dispose()
    {
        _warmUp.Cancel();
        _warmUp.Dispose();
        _recording = null;
        _app.Engine.Quit();
        _host.Camera = null;
        _host.Dispose();
        _device.Dispose();
        _feed.Dispose();
        _virtual.Room.Dispose();
        _recognition.Dispose();
    }

    private void RunFrame()
    {
        _device.BeforeFrame();
        _host.RunFrame();
    }

    private bool ModelShown()
        => _app.Engine.ActiveScene.Find("ModelContainer")?.Transform.Children
            .Any(static child => child.Owner.Name == Actions.ModelInstanceName && !child.Owner.IsDestroyPending && child.Owner.ActiveInHierarchy) == true;
}
