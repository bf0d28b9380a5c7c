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
}
