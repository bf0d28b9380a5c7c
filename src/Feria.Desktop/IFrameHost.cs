using Feria.Desktop.Cameras;
using Feria.Desktop.Input;
using Feria.Engine.Frame.Trace;
using Feria.Engine.Input;

namespace Feria.Desktop;

/// <summary>What runs the engine's frames: the window, or a headless loop.</summary>
public interface IFrameHost : IDisposable
{
    /// <summary>Touches a script plays; they take precedence over the mouse while queued.</summary>
    ScriptedInput Script { get; }

    /// <summary>Keys a script holds.</summary>
    ScriptedKeys ScriptKeys { get; }

    /// <summary>The keys held in this frame, a script's and the keyboard's.</summary>
    IKeyboard Keyboard { get; }

    /// <summary>The camera whose newest frame each frame takes (and the window shows behind everything).</summary>
    CameraFeed? Camera { get; set; }

    bool Closing { get; }

    /// <summary>The phases of every frame the host runs, timed.</summary>
    FrameTrace Trace { get; }

    void RunFrame();

    /// <summary>The screen becomes this many pixels wide and high (a window resized by its user).</summary>
    void Resize(int width, int height);
}
