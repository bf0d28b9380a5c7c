using Feria.App.Scenes;
using Feria.Engine.AR.Scripted;

namespace Feria.Desktop.Platform;

/// <summary>
/// A device whose recognitions, tracking statuses and codes come from the automation script. It starts as a device
/// does: the engine reports its start, and each scene's cloud recognition is initialised, so a script's recognitions reach the app.
/// </summary>
public sealed class ScriptedDevice(Feria.Engine.Engine engine) : IHostDevice
{
    private readonly ScriptedScenePlatform _platform = new();
    private bool _started;

    public ScenePlatform Platform => _platform;

    public ScriptedScenePlatform Scripted => _platform;

    public void Start()
    {
        _started = true;
        _platform.Ar.ArController.ReportStarted();
    }

    public void BeforeFrame()
    {
        if (!_started || engine.Scenes.Active is not { } scene)
        {
            return;
        }
        foreach (var recognition in scene.FindAllByType<ScriptedCloudRecognition>())
        {
            if (!recognition.IsInitialized)
            {
                recognition.Initialize();
            }
        }
    }

    public void ReportPaused(bool paused) => _platform.Ar.ArController.ReportPaused(paused);

    public void Dispose()
    {
    }
}
