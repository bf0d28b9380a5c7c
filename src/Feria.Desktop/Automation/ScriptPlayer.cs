/*
 * Runs a list of script commands against a live engine as a coroutine: Play is an iterator, and
 * whenever it yields, a frame has to pass before it goes on. BeforeFrame advances it by one step,
 * so the caller must let a frame run between calls or waits make no progress. Gestures and keys
 * are queued on the host, and Play drains those queues before it takes the next command. Outcome
 * is the shared verdict: Fail, a quit command or the end of the list sets it, and once it is no
 * longer Running the script is not stepped again.
 */
using System.Numerics;
using Feria.Desktop.Cameras;
using Feria.Engine;
using Feria.Engine.AR;
using Feria.Engine.AR.Scripted;
using Feria.Engine.Codes.Scripted;
using Feria.Engine.Input;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.Engine.UI;

namespace Feria.Desktop.Automation;

/// <summary>
/// Plays a parsed script on a running engine, one step before each frame: gestures go through the engine's real
/// input path as scripted touches and keys, waits count frames or scene time, recognitions and tracking statuses
/// go into the scripted AR engine, codes into the scripted decoder, camera moves wait until the screen shows them, assertions read the scene as it is.
/// Script coordinates are window pixels from the top left; touches have their origin at the lower left.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly EngineRuntime _engine;
    private readonly IFrameHost _host;
    /// <summary>
    /// The host's own scripted input, not a copy made here: gestures are queued on it, and Play
    /// watches its QueuedFrames to know when they have played out.
    /// </summary>
    private readonly ScriptedInput _input;
    private readonly VirtualCameraRig? _camera;
    private readonly ScriptedCodeDecoder? _codes;
    /// <summary>
    /// The one enumerator over Play, which keeps the script's position between frames. The values
    /// it yields carry no meaning; what counts is whether MoveNext finds another step.
    /// </summary>
    private readonly IEnumerator<bool> _steps;

    /// <param name="camera">The virtual camera the camera commands move; none fails them.</param>
    /// <param name="codes">The scripted decoder the code commands put codes in view of; none (a real device) fails them.</param>
    public ScriptPlayer(IReadOnlyList<ScriptCommand> commands, EngineRuntime engine, IFrameHost host, VirtualCameraRig? camera = null,
        ScriptedCodeDecoder? codes = null)
    {
        ArgumentNullException.ThrowIfNull(commands);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(host);
        _engine = engine;
        _host = host;
        _input = host.Script;
        _camera = camera;
        _codes = codes;
        // Play is an iterator, so this call runs none of its body; the first command runs in the
        // first BeforeFrame.
        _steps = Play(commands).GetEnumerator();
    }

    public ScriptOutcome Outcome { get; private set; } = new ScriptOutcome.Running();

    /// <summary>A camera line waits for the hall the server lists before it walks anywhere in it.</summary>
    public bool AwaitsHall { get; private set; }

    /// <summary>Runs the script up to the point where it needs a frame to pass; call before each frame.</summary>
    public ScriptOutcome BeforeFrame()
    {
        // Outcome is tested twice. The first test keeps an ended script from being stepped again;
        // the second runs after MoveNext, which may itself have set a failure or a quit. Without
        // it a failed last line would be overwritten as Finished.
        if (Outcome is ScriptOutcome.Running && !_steps.MoveNext() && Outcome is ScriptOutcome.Running)
        {
            Outcome = new ScriptOutcome.Finished(Quit: false);
        }
        return Outcome;
    }

    /// <summary>
    /// Commands that need no frame run back to back in one step, so two expectation lines in a row
    /// read the scene before the same frame.
    /// </summary>
    private IEnumerable<bool> Play(IReadOnlyList<ScriptCommand> commands)
    {
        foreach (var command in commands)
        {
            // A wait that times out ends the sequence of Until, not this one: its case just breaks
            // and the loop comes round. This test is what then stops the script before the next
            // line.
            if (Outcome is not ScriptOutcome.Running)
            {
                yield break;
            }
            switch (command)
            {
                case ScriptCommand.Tap tap:
                    // Resolve records the failure itself, so a null result needs nothing more than
                    // leaving the script.
                    if (Resolve(tap.Target, tap.Line) is not { } at)
                    {
                        yield break;
                    }
                    _input.Tap(at);
                    break;
                case ScriptCommand.Drag drag:
                    _input.Drag(ToTouch(drag.From), ToTouch(drag.To), drag.Frames);
                    break;
                case ScriptCommand.Pinch pinch:
                    if (Resolve(pinch.Target, pinch.Line) is not { } centre)
                    {
                        yield break;
                    }
                    QueuePinch(centre, pinch.Spread, pinch.Frames);
                    break;
                case ScriptCommand.WaitFrames wait:
                    // A wait of 0 frames yields nothing, and the next line runs in the same step.
                    for (var i = 0; i < wait.Frames; i++)
                    {
                        yield return true;
                    }
                    break;
                case ScriptCommand.WaitSeconds wait:
                    // Scene time starts counting at the first frame.
                    var until = _engine.Clock.Time + wait.Seconds;
                    // At least one frame passes, even for 0 seconds. The 1e-9 tolerance absorbs
                    // rounding in summed frame times: ten steps of 0.1 add up to
                    // 0.9999999999999999, which still ends a one-second wait.
                    do
                    {
                        yield return true;
                    }
                    while (_engine.Clock.Time < until - 1e-9);
                    break;
                case ScriptCommand.Screenshot shot:
                    var capture = _engine.Captures.Request(shot.Path);
                    // Holding the script here keeps later lines from changing the scene before the
                    // capture is done. A failed capture fails the line with its own error text.
                    while (!capture.IsDone)
                    {
                        yield return true;
                    }
                    if (!capture.Succeeded)
                    {
                        Fail(shot.Line, capture.Error!);
                        yield break;
                    }
                    break;
                case ScriptCommand.ExpectText expect:
                    if (!CheckText(expect))
                    {
                        yield break;
                    }
                    break;
                case ScriptCommand.ExpectVisible expect:
                    // With no active scene nothing is visible, so expect-hidden passes and
                    // expect-visible fails.
                    var visible = _engine.Scenes.Active?.Find(expect.Name) is not null;
                    if (visible != expect.Visible)
                    {
                        Fail(expect.Line, expect.Visible
                            ? $"se esperaba ver '{expect.Name}', pero no hay ningún objeto activo con ese nombre"
                            : $"se esperaba que '{expect.Name}' no se viera, pero está activo");
                        yield break;
                    }
                    break;
                case ScriptCommand.WaitFor waitFor:
                    // Until is an iterator of its own, so its steps have to be yielded again here
                    // to become frames of the script.
                    foreach (var frame in Until(() => Shown(waitFor.Name), waitFor.Seconds, waitFor.Line,
                        () => $"se esperaba ver '{waitFor.Name}' antes de {waitFor.Seconds:0.#} s, pero no apareció"))
                    {
                        yield return frame;
                    }
                    break;
                case ScriptCommand.WaitForHidden hidden:
                    foreach (var frame in Until(() => !Shown(hidden.Name), hidden.Seconds, hidden.Line,
                        () => $"se esperaba que '{hidden.Name}' dejara de verse antes de {hidden.Seconds:0.#} s, pero sigue activo"))
                    {
                        yield return frame;
                    }
                    break;
                case ScriptCommand.WaitForTracked tracked:
                    foreach (var frame in Until(() => Tracked(tracked.Target), tracked.Seconds, tracked.Line,
                        () => $"se esperaba que '{tracked.Target}' se siguiera antes de {tracked.Seconds:0.#} s, pero no se siguió"))
                    {
                        yield return frame;
                    }
                    break;
                case ScriptCommand.WaitForSteady steady:
                    var inARow = 0;
                    // The condition counts as it is asked, and this relies on Until asking once a
                    // frame. For 3 frames, a sequence of shown, shown, hidden, shown, shown, shown
                    // counts 1, 2, 0, 1, 2, 3 and ends the wait at the sixth check.
                    foreach (var frame in Until(() => (inARow = Shown(steady.Name) ? inARow + 1 : 0) >= steady.Frames, steady.Seconds, steady.Line,
                        () => $"se esperaba ver '{steady.Name}' durante {steady.Frames} fotogramas seguidos antes de {steady.Seconds:0.#} s, pero no se vio así"))
                    {
                        yield return frame;
                    }
                    break;
                case ScriptCommand.WaitForText waitForText:
                    // ShownText gives null when there is no such label, which equals no expected
                    // text, so the wait goes on until the label appears. The failure message is
                    // built at the deadline and quotes the text shown at that moment.
                    foreach (var frame in Until(() => ShownText(waitForText.Name) == waitForText.Text, waitForText.Seconds, waitForText.Line,
                        () => $"se esperaba el texto \"{waitForText.Text}\" en '{waitForText.Name}' antes de {waitForText.Seconds:0.#} s, pero "
                            + (ShownText(waitForText.Name) is { } seen ? $"muestra \"{seen}\"" : "no hay ninguna etiqueta activa con ese nombre")))
                    {
                        yield return frame;
                    }
                    break;
                case ScriptCommand.Window window:
                    _host.Resize(window.Width, window.Height);
                    // Two frames pass before the next line, which counts on a frame drawn at the
                    // new size; window coordinates on later lines are converted with the screen
                    // height of their own moment.
                    yield return true;
                    yield return true;
                    break;
                case ScriptCommand.Press press:
                    _host.ScriptKeys.Hold(press.Key, press.Frames);
                    break;
                case ScriptCommand.Recognize recognize:
                    if (!Inject(recognize))
                    {
                        yield break;
                    }
                    break;
                case ScriptCommand.Track track:
                    if (!SetStatus(track))
                    {
                        yield break;
                    }
                    break;
                case ScriptCommand.CodeInView code:
                    if (_codes is null)
                    {
                        Fail(code.Line, "no hay decodificador simulado al que mostrar el código (se usa --scripted)");
                        yield break;
                    }
                    if (code.Code is { } shown)
                    {
                        _codes.Show(shown.Text, shown.Format);
                    }
                    else
                    {
                        _codes.Hide();
                    }
                    break;
                case ScriptCommand.CameraMove or ScriptCommand.CameraTurn:
                    // The pattern covers both a missing camera and one that cannot be moved at
                    // present; they fail with the same message.
                    if (_camera is not { CanMove: true } rig)
                    {
                        Fail(command.Line, "no hay cámara virtual que mover (se usa --camera virtual)");
                        yield break;
                    }
                    // Move and Turn return a value that identifies the change, and Shows is asked
                    // about it until the screen has caught up, so the next line sees the moved
                    // view.
                    var change = command is ScriptCommand.CameraMove move
                        ? rig.Move(move.By.X, move.By.Y, move.By.Z)
                        : rig.Turn(((ScriptCommand.CameraTurn)command).Heading, ((ScriptCommand.CameraTurn)command).Pitch);
                    while (!rig.Shows(change))
                    {
                        yield return true;
                    }
                    break;
                case ScriptCommand.CameraFace face:
                    // Without a camera the loop is skipped and the Room test below fails the line.
                    // AwaitsHall stays true across these frames for the caller to read and is
                    // cleared as soon as the camera has settled.
                    while (_camera is not null && !_camera.Settled())
                    {
                        AwaitsHall = true;
                        yield return true;
                    }
                    AwaitsHall = false;
                    if (_camera?.Room is not { } room)
                    {
                        Fail(command.Line, "no hay cámara virtual que mover (se usa --camera virtual)");
                        yield break;
                    }
                    // Poster and box names are first looked up here, in the room as it is now; a
                    // null pose means that the room has no such place.
                    if (face.Spot.In(room) is not { } pose)
                    {
                        Fail(command.Line, $"la sala no tiene {Describe(face.Spot)}");
                        yield break;
                    }
                    var placed = _camera.Place(pose);
                    while (!_camera.Shows(placed))
                    {
                        yield return true;
                    }
                    break;
                case ScriptCommand.Quit:
                    // Set before the iterator ends, so that BeforeFrame does not report a plain
                    // finish with Quit false. Commands after a quit line do not run.
                    Outcome = new ScriptOutcome.Finished(Quit: true);
                    _engine.Quit();
                    yield break;
                // A command type without a case throws out of BeforeFrame instead of becoming a
                // Failed outcome, so a new command needs its case here.
                default:
                    throw new InvalidOperationException($"No player for {command.GetType().Name}.");
            }
            // Gestures and held keys play out before the next line reads the scene.
            while (_input.QueuedFrames > 0 || _host.ScriptKeys.QueuedFrames > 0)
            {
                yield return true;
            }
        }
    }

    /// <summary>
    /// Frames pass until the condition holds, asked once a frame; past the seconds of scene time the line fails with
    /// the message. A failed outcome ends the script before its next line.
    /// </summary>
    private IEnumerable<bool> Until(Func<bool> condition, double seconds, int line, Func<string> failure)
    {
        // The condition is asked before the clock, so one that holds at once costs no frame, and
        // one that comes true at the check just past the deadline still succeeds. Started at 12 s
        // with 30 s to wait, the line fails at the first check later than 42 s with the condition
        // still false.
        var deadline = _engine.Clock.Time + seconds;
        while (!condition())
        {
            if (_engine.Clock.Time > deadline)
            {
                Fail(line, failure());
                yield break;
            }
            yield return true;
        }
    }

    private bool Shown(string name) => _engine.Scenes.Active?.Find(name) is not null;

    private string? ShownText(string name) => _engine.Scenes.Active?.LabelText(name);

    /// <summary>
    /// Three separate failures, from the outside in: no active object, no label on it or below it,
    /// another text. Text is compared exactly, case and spaces included.
    /// </summary>
    private bool CheckText(ScriptCommand.ExpectText expect)
    {
        var obj = _engine.Scenes.Active?.Find(expect.Name);
        if (obj is null)
        {
            Fail(expect.Line, $"se esperaba el texto \"{expect.Text}\" en '{expect.Name}', pero no hay ningún objeto activo con ese nombre");
            return false;
        }
        if (obj.GetComponentInChildren<Label>() is not { } label)
        {
            Fail(expect.Line, $"se esperaba el texto \"{expect.Text}\" en '{expect.Name}', pero no tiene ninguna etiqueta");
            return false;
        }
        if (!string.Equals(label.Text, expect.Text, StringComparison.Ordinal))
        {
            Fail(expect.Line, $"se esperaba el texto \"{expect.Text}\" en '{expect.Name}', pero muestra \"{label.Text}\"");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Fails in two cases told apart by the message: the active scene has no scripted recognition,
    /// or it has one that refuses the result.
    /// </summary>
    private bool Inject(ScriptCommand.Recognize recognize)
    {
        var name = recognize.Result.TargetName;
        if (_engine.Scenes.Active?.FindByType<ScriptedCloudRecognition>() is not { } recognition)
        {
            Fail(recognize.Line, $"no se puede reconocer '{name}': la escena no tiene reconocimiento simulado (se usa --scripted)");
            return false;
        }
        if (!recognition.Inject(recognize.Result))
        {
            Fail(recognize.Line, $"no se reconoció '{name}': el reconocimiento no está listo, está desactivado o el seguimiento está parado");
            return false;
        }
        return true;
    }

    /// <summary>
    /// One tracked match is enough. No scene or no match gives false, so a wait also covers the
    /// time before the trackable exists. Any TrackableComponent counts here, while SetStatus looks
    /// for scripted ones.
    /// </summary>
    private bool Tracked(string target) => Following<TrackableComponent>(target).Any(t => t.Status == TrackingStatus.Tracked);

    /// <summary>The active trackables that follow a target named so, or sit on an object named so.</summary>
    private IEnumerable<T> Following<T>(string target) where T : TrackableComponent =>
        _engine.Scenes.Active?.FindAllByType<T>().Where(t => t.TargetName == target || t.Owner.Name == target) ?? [];

    private bool SetStatus(ScriptCommand.Track track)
    {
        // When several trackables match the name, the first one found gets the status and the
        // others keep theirs.
        var trackable = Following<ScriptedTrackable>(track.Target).FirstOrDefault();
        if (trackable is null)
        {
            Fail(track.Line, $"no hay ningún objeto activo con seguimiento simulado que siga '{track.Target}' (se usa --scripted)");
            return false;
        }
        // A status without a pose goes with the detail Unknown, the rest with Normal.
        trackable.SetStatus(track.Status, track.Status == TrackingStatus.NoPose ? TrackingStatusDetail.Unknown : TrackingStatusDetail.Normal);
        return true;
    }

    /// <summary>A target as a touch position: a point, the centre of a named rect, or a named 3D object's projection.</summary>
    private Vector2? Resolve(ScriptTarget target, int line)
    {
        if (target is ScriptTarget.Point point)
        {
            return ToTouch(point.Window);
        }
        // The cast rests on ScriptLine.Target making two kinds of target, points and names; a
        // third kind would need a branch before it.
        var name = ((ScriptTarget.Named)target).Name;
        var scene = _engine.Scenes.Active;
        if (scene?.Find(name) is not { } obj)
        {
            Fail(line, $"se esperaba un objeto activo llamado '{name}'");
            return null;
        }
        // A rect wins over the 3D projection when the object has one. Its centre and the projected
        // point are returned as they are, because unlike script coordinates they are taken to be
        // in touch space already.
        if (obj.GetComponent<RectTransform>() is { } rect)
        {
            return rect.ScreenRect.Center;
        }
        // Z is the depth along the camera's view. A point behind the camera has no place on the
        // screen to touch, so a depth of 0 or less falls through to the failure.
        if (Camera.Main(scene) is { } camera && camera.WorldToScreenPoint(obj.Transform.Position) is { Z: > 0 } projected)
        {
            return new Vector2(projected.X, projected.Y);
        }
        Fail(line, $"'{name}' no está en la pantalla: no es un elemento de la interfaz ni está delante de la cámara principal");
        return null;
    }

    /// <summary>
    /// Queues frames + 2 input frames: both fingers down, the moves, both up. With a spread of 100
    /// over 10 frames the step is 10, so the fingers end 200 pixels further apart than they began;
    /// a negative spread brings them together. The division needs frames to be at least 1, which
    /// the parser ensures.
    /// </summary>
    private void QueuePinch(Vector2 centre, float spread, int frames)
    {
        var half = new Vector2(Input.PointerTouches.PinchHalfSpread, 0);
        var step = new Vector2(spread / frames, 0);
        _input.Frame(new Touch(0, centre + half, Vector2.Zero, TouchPhase.Began), new Touch(1, centre - half, Vector2.Zero, TouchPhase.Began));
        for (var i = 1; i <= frames; i++)
        {
            // Worked out from the start instead of added up move by move, so rounding does not
            // build up. The second finger mirrors the first, which keeps the midpoint on the
            // centre.
            var offset = half + step * i;
            _input.Frame(new Touch(0, centre + offset, step, TouchPhase.Moved), new Touch(1, centre - offset, -step, TouchPhase.Moved));
        }
        // The same place as the last move, so lifting the fingers adds no motion.
        var last = half + step * frames;
        _input.Frame(new Touch(0, centre + last, Vector2.Zero, TouchPhase.Ended), new Touch(1, centre - last, Vector2.Zero, TouchPhase.Ended));
    }

    /// <summary>
    /// Flips Y with the current screen height: at a height of 720, window Y 100 becomes touch Y
    /// 620. Call it when the command runs, since a resize changes the result.
    /// </summary>
    private Vector2 ToTouch(Vector2 window) => new(window.X, _engine.ScreenSize.Y - window.Y);

    /// <summary>
    /// Records the failure but does not stop Play; the caller has to leave the iterator itself. The
    /// message comes without its full stop, which is added here.
    /// </summary>
    private void Fail(int line, string message) => Outcome = new ScriptOutcome.Failed(line, $"Línea {line}: {message}.");

    /// <summary>
    /// Completes the sentence that begins "la sala no tiene", so a new kind of spot needs a noun
    /// phrase that fits after it.
    /// </summary>
    private static string Describe(CameraSpot spot) => spot switch
    {
        CameraSpot.Poster poster => $"el cartel '{poster.Which}'",
        CameraSpot.Box box => $"la caja '{box.Which}'",
        _ => "ese sitio",
    };
}
