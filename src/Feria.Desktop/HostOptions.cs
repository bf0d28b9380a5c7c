using Feria.Desktop.Cameras;
using Feria.Desktop.Server;

namespace Feria.Desktop;

/// <summary>What the command line asked for.</summary>
/// <param name="DataDirectory">The app's persistent data folder; none: the user's data folder.</param>
/// <param name="Frames">Stop after this many frames; none: run until the window closes or the app quits.</param>
/// <param name="Headless">No window: the scene runs in real time, nothing is drawn.</param>
/// <param name="ScriptPath">An automation script to play.</param>
public sealed record HostOptions(string? DataDirectory = null, int? Frames = null, bool Headless = false, string? ScriptPath = null)
{
    /// <summary>How long a headless run without a frame count lasts: three seconds.</summary>
    public const int DefaultHeadlessFrames = 180;

    public const int DefaultMemoryLimitMegabytes = 1536;

    /// <summary>The embedded server with the demo show unless a remote one is named.</summary>
    public ContentServerChoice Server { get; init; } = new ContentServerChoice.Embedded();

    public CameraChoice Camera { get; init; } = new CameraChoice.Virtual();

    /// <summary>Recognitions, tracking statuses and codes come from the script instead of the camera's pictures.</summary>
    public bool Scripted { get; init; }

    /// <summary>
    /// Headless, the virtual camera visits every poster of its room and the run tells in a few lines what was
    /// recognised and shown, instead of the app's log; the run ends after the last poster.
    /// </summary>
    public bool Tour { get; init; }

    /// <summary>Past this much memory in use, the app hears of low memory.</summary>
    public long MemoryLimitBytes { get; init; } = DefaultMemoryLimitMegabytes * 1024L * 1024;
}
