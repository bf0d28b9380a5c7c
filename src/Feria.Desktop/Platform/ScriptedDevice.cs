using Feria.App.Core;

namespace Feria.Desktop.Platform;

/// <summary>
/// A device whose recognitions, tracking statuses and codes come from the automation script. The scene starts it
/// as a device starts (its cloud recognition initialised, the engine's start reported), so nothing is left to do
/// here but pass pauses on.
/// </summary>
public sealed class ScriptedDevice : IHostDevice
{
    private readonly ScriptedScenePlatform _platform = new();

    public ScenePlatform Platform => _platform;

    public ScriptedScenePlatform Scripted => _platform;

    public void Start()
    {
    }

    public void BeforeFrame()
    {
    }

    public void ReportPaused(bool paused) => _platform.Ar.ArController.ReportPaused(paused);

    public void Dispose()
    {
    }
}
