using System.Diagnostics;
using Feria.Desktop.Cameras;
using Feria.Desktop.Input;
using Feria.Engine;
using Feria.Engine.Frame.Trace;
using Feria.Engine.Input;

namespace Feria.Desktop;

/// <summary>
/// Frames without a window, at 60 per second of real time with a fixed delta. There is no screen, so a capture
/// is a picture of the scene's state as the main camera sees it; the camera is read all the same.
/// </summary>
public sealed class HeadlessHost : IFrameHost
{
    private const double FramesPerSecond = 60;

    private readonly EngineRuntime _engine;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _frames;

    public HeadlessHost(EngineRuntime engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        engine.InputSource = Script;
        engine.Trace = Trace;
    }

    /// <summary>The phases of every frame, timed.</summary>
    public FrameTrace Trace { get; } = new();

    public ScriptedInput Script { get; } = new();

    public ScriptedKeys ScriptKeys { get; } = new();

    public IKeyboard Keyboard => ScriptKeys;

    public CameraFeed? Camera { get; set; }

    public bool Closing => _engine.QuitRequested;

    public void RunFrame()
    {
        Trace.BeginFrame();
        Camera?.TakeNewest();
        _engine.Tick(1 / FramesPerSecond);
        Trace.Enter(FramePhase.Draw);
        SceneSnapshot.TakePending(_engine);
        ScriptKeys.FramePassed();
        Trace.Enter(FramePhase.Pacing);
        _frames++;
        var ahead = TimeSpan.FromSeconds(_frames / FramesPerSecond) - _clock.Elapsed;
        if (ahead > TimeSpan.Zero)
        {
            Thread.Sleep(ahead);
        }
        Trace.EndFrame();
    }

    public void Resize(int width, int height) => _engine.ScreenSize = new System.Numerics.Vector2(width, height);

    public void Dispose()
    {
        _engine.InputSource = null;
        if (ReferenceEquals(_engine.Trace, Trace))
        {
            _engine.Trace = null;
        }
    }
}
