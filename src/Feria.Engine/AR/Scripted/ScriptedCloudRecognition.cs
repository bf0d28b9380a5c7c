using Feria.Engine.Scenes;

namespace Feria.Engine.AR.Scripted;

/// <summary>
/// The cloud recognition component of a scripted engine. Reports go to the registered handlers at once, on the
/// caller's (main) thread; an error of one handler is logged and the next one still hears the report.
/// </summary>
public sealed class ScriptedCloudRecognition(ScriptedArEngine engine) : Component, ICloudRecognition
{
    private List<ICloudRecognitionHandler> _handlers = [];

    public bool IsInitialized { get; private set; }

    public bool Enabled { get; set; } = true;

    public void RegisterEventHandler(ICloudRecognitionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    /// <summary>Recognition is ready, with the engine's target finder in the report or without one.</summary>
    public void Initialize(bool withTargetFinder = true)
    {
        IsInitialized = true;
        Report(h => h.RecognitionInitialized(withTargetFinder ? engine.TargetFinder : null));
    }

    public void FailInitialization(string error) => Report(h => h.InitializationFailed(error));

    public void FailUpdate(string error) => Report(h => h.UpdateFailed(error));

    public void ChangeScanning(bool scanning) => Report(h => h.ScanningChanged(scanning));

    /// <summary>
    /// A recognised logo. As on a device, nothing is recognised unless recognition is initialised and enabled and the
    /// object tracker runs; returns whether the result was reported.
    /// </summary>
    public bool Inject(CloudRecognitionResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!IsInitialized || !Enabled || engine.ObjectTracker is not { IsActive: true })
        {
            return false;
        }
        Report(h => h.ResultFound(result));
        return true;
    }

    protected override void OnCloned() => _handlers = [];

    private void Report(Action<ICloudRecognitionHandler> report)
    {
        foreach (var handler in _handlers.ToArray())
        {
            try
            {
                report(handler);
            }
            catch (Exception error) when (Owner.Scene is not null)
            {
                Owner.Scene.Engine.ReportError(error);
            }
        }
    }
}
