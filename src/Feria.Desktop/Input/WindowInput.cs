using Feria.Engine.Input;

namespace Feria.Desktop.Input;

/// <summary>
/// The touches the engine sees in the window: a script's while it has frames queued, the mouse's otherwise.
/// </summary>
public sealed class WindowInput : IInputSource
{
    private readonly PointerTouches _mouse = new();
    private readonly Func<PointerSample> _sampleMouse;
    private readonly Func<float> _screenHeight;

    public WindowInput(Func<PointerSample> sampleMouse, Func<float> screenHeight)
    {
        ArgumentNullException.ThrowIfNull(sampleMouse);
        ArgumentNullException.ThrowIfNull(screenHeight);
        _sampleMouse = sampleMouse;
        _screenHeight = screenHeight;
    }

    public ScriptedInput Script { get; } = new();

    public void Fill(List<Touch> touches)
    {
        if (Script.QueuedFrames > 0)
        {
            Script.Fill(touches);
            return;
        }
        _mouse.Fill(_sampleMouse(), _screenHeight(), touches);
    }
}
