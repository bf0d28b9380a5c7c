using Feria.App.Core;

namespace Feria.Desktop.Platform;

/// <summary>The device the window gives the app: its scene platform, kept running by the host's frames.</summary>
public interface IHostDevice : IDisposable
{
    ScenePlatform Platform { get; }

    /// <summary>The main scene is loaded: the device starts.</summary>
    void Start();

    /// <summary>On the main thread before each frame.</summary>
    void BeforeFrame();

    /// <summary>The window went to the background (true) or came back (false).</summary>
    void ReportPaused(bool paused);
}
