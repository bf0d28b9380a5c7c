using Feria.Engine.Input;

namespace Feria.Desktop;

/// <summary>What runs the engine's frames: the window, or a headless loop.</summary>
public interface IFrameHost : IDisposable
{
    /// <summary>Touches a script plays; they take precedence over the mouse while queued.</summary>
    ScriptedInput Script { get; }

    bool Closing { get; }

    void RunFrame();
}
