using System.Numerics;
using Feria.Engine.AR;
using Feria.Engine.Frame;
using Feria.Engine.Frame.Trace;
using Feria.Engine.Input;
using Feria.Engine.Logging;
using Feria.Engine.Media;
using Feria.Engine.Scenes;
using Feria.Engine.Services;
using Feria.Engine.Tasks;
using Feria.Engine.Timing;

namespace Feria.Engine;

/// <summary>
/// The platform's heart: scene time, the input snapshot, the main-thread queue, the active scene, its behaviours
/// and tasks, stepped once per frame by a host (the desktop window or a test's frame runner).
/// </summary>
public sealed class EngineRuntime
{
    public EngineRuntime(Log? log = null)
    {
        Log = log ?? new Log();
        Clock = new FrameClock();
        _onError = ReportError;
        Tasks = new TaskRunner(Clock, _onError);
        Scenes = new SceneLoader(this);
        Services = new SystemServices(Log, _onError);
    }

    // One delegate for the frame's phases, so a frame allocates none.
    private readonly Action<Exception> _onError;

    public Log Log { get; }

    public FrameClock Clock { get; }

    public InputState Input { get; } = new();

    public IInputSource? InputSource { get; set; }

    /// <summary>The window's drawing area in pixels; the host keeps it current. Headless: portrait 540×960.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Pictures of the screen asked for in this frame; the host takes them after drawing it.</summary>
    public ScreenCaptures Captures { get; } = new();

    public TaskRunner Tasks { get; }

    public SceneLoader Scenes { get; }

    /// <summary>Browser and memory; quitting is <see cref="Quit"/>.</summary>
    public SystemServices Services { get; }

    /// <summary>The AR engine: the vision one on a device, a scripted one in tests; none where the app runs without AR.</summary>
    public IArEngine? AR { get; set; }

    public Scene ActiveScene => Scenes.Active ?? throw new InvalidOperationException("No scene is loaded.");

    /// <summary>Raised in the events phase, after queued worker events ran: where taps reach the UI.</summary>
    public event Action? EventsPhase;

    /// <summary>Raised last in every frame, after destructions and scene switches: where state is persisted.</summary>
    public event Action? EndOfFrame;

    /// <summary>Raised once when the app is asked to quit.</summary>
    public event Action? Quitting;

    public bool QuitRequested { get; private set; }

    /// <summary>Times this engine's phases and names their slowest work; none (the default) times nothing.</summary>
    public FrameTrace? Trace { get; set; }

    /// <summary>One frame, in a fixed order.</summary>
    public void Tick(double delta)
    {
        var trace = Trace;

        // Input
        trace?.Enter(FramePhase.Input);
        Clock.Advance(delta);
        Input.Snapshot(InputSource);

        // Events from worker threads, then UI events
        trace?.Enter(FramePhase.Events);
        MainThread.Drain(_onError, trace);
        Guard(EventsPhase, trace);

        // Behaviours: Start of new ones, then Update
        trace?.Enter(FramePhase.Behaviours);
        Scenes.Active?.RunBehaviours(_onError, trace);

        // Tasks
        trace?.Enter(FramePhase.Tasks);
        Tasks.Resume(trace);
        Scenes.AdvanceLoads();

        // End of frame: destructions, scene switches, persistence
        trace?.Enter(FramePhase.EndOfFrame);
        Scenes.Active?.EndFrame(_onError);
        Scenes.EndFrame();
        Guard(EndOfFrame, trace);
    }

    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        Guard(Quitting);
    }

    /// <summary>An error that ended a step, a handler or a task: logged, and the app goes on.</summary>
    public void ReportError(Exception error) => Log.Exception(error);

    private void Guard(Action? handlers, FrameTrace? trace = null) => Handlers.RaiseEach(handlers, _onError, trace);
}
