using System.Numerics;
using Feria.App.Ar;
using Feria.Desktop.Cameras;
using Feria.Engine;
using Feria.Engine.AR;
using Feria.Engine.Media;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Services;
using Feria.Engine.UI;
using Feria.Vision.Virtual;

namespace Feria.Desktop.Tour;

/// <summary>
/// A visit of the virtual room without a window, for a machine with no display: the walkthrough skipped, the camera
/// stands before each poster in turn as a visitor would (waits for what the app shows, holds still until the logo
/// is followed, looks away to the stand canvas, closes it and scans again), and one line tells what the app
/// recognised there and what it showed; then the same for the codes. The app's own log stays quiet; these lines
/// are the run's whole output.
/// </summary>
public sealed partial class ShowTour : ICloudRecognitionHandler
{
    /// <summary>How far from a poster the camera stands, in metres.</summary>
    private const float Distance = 2.5f;

    /// <summary>Scene seconds a poster is given before the tour says nothing came and moves on.</summary>
    private const double PosterTime = 15;

    /// <summary>Scene seconds given to each later step of a visit: the logo followed, the canvas shown, scanning offered again.</summary>
    private const double StepTime = 10;

    /// <summary>Frames the stand's picture must stay up before it counts as shown: a picture from the device flickers in as it is swapped.</summary>
    private const int SteadyFrames = 30;

    private readonly EngineRuntime _engine;
    private readonly CameraFeed _camera;
    private readonly RecordingBrowser _browser;
    private readonly TextWriter _output;
    private readonly IEnumerator<bool> _steps;
    private string? _recognised;
    private bool _tapped;

    /// <param name="browser">Stands in for the system's browser: what would open is told, not opened.</param>
    public ShowTour(EngineRuntime engine, CameraFeed camera, RecordingBrowser browser, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(browser);
        ArgumentNullException.ThrowIfNull(output);
        _engine = engine;
        _camera = camera;
        _browser = browser;
        _output = output;
        _steps = Visit().GetEnumerator();
    }

    private Scene Scene => _engine.ActiveScene;

    /// <summary>Moves the tour on; call before each frame. The app is told to quit once every poster was visited.</summary>
    public void BeforeFrame()
    {
        if (!_steps.MoveNext())
        {
            _engine.Quit();
        }
    }

    void ICloudRecognitionHandler.ResultFound(CloudRecognitionResult result) => _recognised = result.TargetName;

    void ICloudRecognitionHandler.RecognitionInitialized(IImageTargetFinder? targetFinder)
    {
    }

    void ICloudRecognitionHandler.InitializationFailed(string error)
    {
    }

    void ICloudRecognitionHandler.UpdateFailed(string error)
    {
    }

    void ICloudRecognitionHandler.ScanningChanged(bool scanning)
    {
    }

    private IEnumerable<bool> Visit()
    {
        if ((_camera.Source as VirtualCamera)?.Room is not { } room)
        {
            _output.WriteLine("La cámara no es la virtual: no hay sala que recorrer.");
            yield break;
        }
        while (!Shown("BtnOmitir"))
        {
            yield return true;
        }
        foreach (var recognition in Scene.FindAllByType<ICloudRecognition>(includeInactive: true))
        {
            recognition.RegisterEventHandler(this);
        }
        _output.WriteLine("Recorrido sin ventana por la sala virtual de la feria de demostración:");
        Scene.Tap("BtnOmitir");
        for (var poster = 0; poster < room.Posters.Count; poster++)
        {
            // The QR poster is no logo: the scanner's, not the tour's.
            if (room.Posters[poster].Name == ShowHall.QrPoster)
            {
                continue;
            }
            foreach (var frame in VisitPoster(room, poster))
            {
                yield return frame;
            }
        }
        foreach (var frame in CodeRoad(room))
        {
            yield return frame;
        }
    }

    private IEnumerable<bool> VisitPoster(VirtualRoom room, int poster)
    {
        var openedBefore = _browser.Opened.Count;
        _recognised = null;
        // Straight out from the poster's wall, at the poster's height.
        foreach (var frame in StandAt(room.InFrontOf(room.Posters[poster], Distance)))
        {
            yield return frame;
        }

        Outcome? shown = null;
        var picture = 0;
        foreach (var frame in Until(() => (shown = ShownNow(openedBefore, ref picture)) is not null, PosterTime))
        {
            yield return frame;
        }
        if (_recognised is not { } name)
        {
            _output.WriteLine($"  Cartel {poster + 1}: no se reconoció en {PosterTime:0} s.");
            yield break;
        }
        _output.WriteLine(shown is null
            ? $"  «{name}»: reconocido, pero no se mostró nada en {PosterTime:0} s."
            : $"  «{name}»: reconocido; {shown.Value.Description}.");
        if (shown is { Notice: true })
        {
            Scene.Tap("BtnCloseMessage");
        }

        // As a visitor does: held at the logo until it is followed, then the camera turns away to the stand canvas,
        // which is closed, and scanning is asked for again.
        foreach (var frame in Until(() => Followed(name), StepTime))
        {
            yield return frame;
        }
        LookAway();
        foreach (var frame in TapWhenShown("BtnCloseTarget").Concat(TapWhenShown("BtnReloadScan")))
        {
            yield return frame;
        }
    }

    /// <summary>Frames pass until the button shows, then it is tapped; <see cref="_tapped"/> tells whether it came.</summary>
    private IEnumerable<bool> TapWhenShown(string button)
    {
        foreach (var frame in Until(() => Shown(button), StepTime))
        {
            yield return frame;
        }
        _tapped = Shown(button);
        if (_tapped)
        {
            Scene.Tap(button);
        }
        // The tap's answer shows on the next frame.
        yield return true;
    }

    private static IEnumerable<bool> Frames(int count) => Enumerable.Repeat(true, count);

    /// <summary>The camera moves there; frames pass until the screen shows it.</summary>
    private IEnumerable<bool> StandAt(CameraPose pose)
    {
        var change = _camera.Change(source => ((VirtualCamera)source).Pose = pose);
        while (_camera.ChangesShown < change)
        {
            yield return true;
        }
    }

    /// <summary>Frames pass until the condition holds or the scene seconds are over.</summary>
    private IEnumerable<bool> Until(Func<bool> condition, double seconds)
    {
        var deadline = _engine.Clock.Time + seconds;
        while (!condition() && _engine.Clock.Time < deadline)
        {
            yield return true;
        }
    }

    /// <summary>The camera turns to the floor, so that the app loses the logo and its stand canvas takes over.</summary>
    private void LookAway()
    {
        var pose = new CameraPose(new Vector3(0, 1.5f, 0));
        pose.LookAt(new Vector3(0, 0, 0.3f));
        _camera.Change(source => ((VirtualCamera)source).Pose = pose);
    }

    private readonly record struct Outcome(string Description, bool Notice = false);

    /// <summary>What the app shows for the logo just recognised; none while it is still coming.</summary>
    /// <param name="picture">Frames in a row the stand's picture was up, counted here.</param>
    private Outcome? ShownNow(int openedBefore, ref int picture)
    {
        if (_recognised is null || Scene.FindAllByType<Actions>(includeInactive: true).FirstOrDefault() is not { } actions)
        {
            return null;
        }
        if (actions.model is { ActiveInHierarchy: true } model && model.Transform.Find(Actions.ModelInstanceName) is not null)
        {
            return new Outcome("se muestra su stand en 3D");
        }
        picture = actions.ImageD is { ActiveInHierarchy: true } quad && quad.GetComponent<Renderer>()?.Material.MainTexture is not null ? picture + 1 : 0;
        if (picture >= SteadyFrames)
        {
            return new Outcome("se muestra la imagen de su stand");
        }
        if (_browser.Opened.Count > openedBefore)
        {
            return new Outcome($"su vídeo se abriría en el navegador ({_browser.Opened[^1]})");
        }
        if (actions.MessageGO is { ActiveInHierarchy: true } && actions.txtMessage is { Text.Length: > 0 } message)
        {
            return new Outcome($"el aviso dice «{message.Text.TrimEnd('.')}»", Notice: true);
        }
        return null;
    }

    private bool Followed(string target) =>
        Scene.FindAllByType<TrackableComponent>().Any(t => t.TargetName == target && t.Status == TrackingStatus.Tracked);

    private bool Shown(string name) => Scene.Find(name) is not null;
}
