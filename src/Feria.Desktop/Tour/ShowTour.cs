using System.Numerics;
using Feria.App.Ar;
using Feria.Desktop.Cameras;
using Feria.Engine;
using Feria.Engine.AR;
using Feria.Engine.Media;
using Feria.Engine.Scenes;
using Feria.Engine.Services;
using Feria.Engine.UI;
using Feria.Vision.Virtual;

namespace Feria.Desktop.Tour;

/// <summary>
/// A visit of the virtual room without a window, for a machine with no display: the walkthrough skipped, the camera
/// stands before each poster in turn, and one line tells what the app recognised there and what it showed.
/// The app's own log stays quiet; these lines are the run's whole output.
/// </summary>
public sealed class ShowTour : ICloudRecognitionHandler
{
    /// <summary>How far from a poster the camera stands, in metres.</summary>
    private const float Distance = 1.3f;

    /// <summary>Scene seconds a poster is given before the tour says nothing came and moves on.</summary>
    private const double PosterTime = 15;

    /// <summary>Scene seconds the camera looks at the floor, for the app to lose the logo, before the tour goes on.</summary>
    private const double AwayTime = 2;

    private readonly EngineRuntime _engine;
    private readonly CameraFeed _camera;
    private readonly RecordingBrowser _browser;
    private readonly TextWriter _output;
    private Step _step = Step.Skipping;
    private int _poster = -1;
    private long _change;
    private double _giveUpAt;
    private string? _recognised;
    private Sprite? _pictureBefore;
    private int _openedBefore;

    private enum Step
    {
        Skipping,
        Walking,
        Looking,
        LookingAway,
        Done,
    }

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
    }

    private VirtualRoom? Room => (_camera.Source as VirtualCamera)?.Room;

    /// <summary>Moves the tour on; call before each frame. The app is told to quit once every poster was visited.</summary>
    public void BeforeFrame()
    {
        var scene = _engine.ActiveScene;
        switch (_step)
        {
            case Step.Skipping when Room is null:
                _output.WriteLine("La cámara no es la virtual: no hay sala que recorrer.");
                Finish();
                break;
            case Step.Skipping when Shown(scene, "BtnOmitir"):
                foreach (var recognition in scene.FindAllByType<ICloudRecognition>(includeInactive: true))
                {
                    recognition.RegisterEventHandler(this);
                }
                _output.WriteLine("Recorrido sin ventana por la sala virtual de la feria de demostración:");
                scene.Tap("BtnOmitir");
                WalkToNextPoster();
                break;
            case Step.Walking when _camera.ChangesShown >= _change:
                _step = Step.Looking;
                _giveUpAt = _engine.Clock.Time + PosterTime;
                break;
            case Step.Looking:
                Look(scene);
                break;
            // As the visitor does once the logo is lost: the stand is closed, then scanning is asked for again.
            case Step.LookingAway when Shown(scene, "BtnCloseTarget"):
                scene.Tap("BtnCloseTarget");
                break;
            case Step.LookingAway when _engine.Clock.Time >= _giveUpAt:
                if (Shown(scene, "BtnReloadScan"))
                {
                    scene.Tap("BtnReloadScan");
                }
                WalkToNextPoster();
                break;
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

    private void Look(Scene scene)
    {
        var actions = scene.FindAllByType<Actions>(includeInactive: true).FirstOrDefault();
        if (_recognised is { } name && actions is not null && ShownNow(actions) is { } shown)
        {
            _output.WriteLine($"  «{name}»: reconocido; {shown}.");
            LookAway();
        }
        else if (_engine.Clock.Time >= _giveUpAt)
        {
            _output.WriteLine(_recognised is { } seen
                ? $"  «{seen}»: reconocido, pero no se mostró nada en {PosterTime:0} s."
                : $"  Cartel {_poster + 1}: no se reconoció en {PosterTime:0} s.");
            LookAway();
        }
    }

    /// <summary>The camera turns to the floor, so that the app loses the logo and offers to scan again.</summary>
    private void LookAway()
    {
        var pose = new CameraPose(new Vector3(0, 1.5f, 0));
        pose.LookAt(new Vector3(0, 0, 0.3f));
        _camera.Change(source => ((VirtualCamera)source).Pose = pose);
        _giveUpAt = _engine.Clock.Time + AwayTime;
        _step = Step.LookingAway;
    }

    /// <summary>What the app shows for the logo just recognised; none while it is still coming.</summary>
    private string? ShownNow(Actions actions)
    {
        if (actions.model is { ActiveInHierarchy: true } model && model.Transform.Find(Actions.ModelInstanceName) is not null)
        {
            return "se muestra su stand en 3D";
        }
        if (actions.virtualStandImg?.Sprite is { } picture && !ReferenceEquals(picture, _pictureBefore))
        {
            return "se muestra la imagen de su stand";
        }
        if (_browser.Opened.Count > _openedBefore)
        {
            return $"su vídeo se abriría en el navegador ({_browser.Opened[^1]})";
        }
        if (actions.MessageGO is { ActiveInHierarchy: true } && actions.txtMessage is { Text.Length: > 0 } message)
        {
            return $"el aviso dice «{message.Text.TrimEnd('.')}»";
        }
        return null;
    }

    private void WalkToNextPoster()
    {
        var room = Room!;
        _poster++;
        // The QR poster is no logo: the scanner's, not the tour's.
        while (_poster < room.Posters.Count && room.Posters[_poster].Name == ShowHall.QrPoster)
        {
            _poster++;
        }
        if (_poster >= room.Posters.Count)
        {
            Finish();
            return;
        }
        var scene = _engine.ActiveScene;
        var actions = scene.FindAllByType<Actions>(includeInactive: true).FirstOrDefault();
        _pictureBefore = actions?.virtualStandImg?.Sprite;
        _openedBefore = _browser.Opened.Count;
        _recognised = null;
        // Straight out from the poster's wall, at the poster's height.
        var pose = room.InFrontOf(room.Posters[_poster], Distance);
        _change = _camera.Change(source => ((VirtualCamera)source).Pose = pose);
        _step = Step.Walking;
    }

    private void Finish()
    {
        _step = Step.Done;
        _engine.Quit();
    }

    private static bool Shown(Scene scene, string name)
        => scene.Roots.SelectMany(root => root.SelfAndDescendants()).Any(o => o.Name == name && o.ActiveInHierarchy);
}
