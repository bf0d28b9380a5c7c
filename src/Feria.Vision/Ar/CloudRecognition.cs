using Feria.Engine.AR;
using Feria.Engine.Scenes;

namespace Feria.Vision.Ar;

/// <summary>
/// The cloud recognition component of the AR camera object. Reports reach the handlers on the main thread; a handler
/// that registers after recognition was initialised hears "initialised" in the next frame. An error of one handler is
/// logged and the next one still hears the report.
/// </summary>
public sealed class CloudRecognition : Component, ICloudRecognition
{
    private readonly ArEngine engine;
    private List<ICloudRecognitionHandler> handlers = [];
    private volatile bool enabled = true;

    public CloudRecognition(ArEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
        engine.Attach(this);
    }

    public bool IsInitialized { get; private set; }

    /// <summary>Set on the main thread; read by the frame worker before each query.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (value)
            {
                engine.RecognitionResumed();
            }
            Report(h => h.ScanningChanged(value));
        }
    }

    public void RegisterEventHandler(ICloudRecognitionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
        if (IsInitialized)
        {
            engine.Main.Post(() => Guard(() => handler.RecognitionInitialized(engine.TargetFinder)));
        }
    }

    internal void Initialize()
    {
        IsInitialized = true;
        Report(h => h.RecognitionInitialized(engine.TargetFinder));
    }

    /// <summary>A result is reported only if recognition is still enabled when it reaches the main thread.</summary>
    internal void Deliver(CloudRecognitionResult result)
    {
        if (enabled && engine.Tracker.IsActive)
        {
            Report(h => h.ResultFound(result));
        }
    }

    internal void Fail(string error) => Report(h => h.UpdateFailed(error));

    protected override void OnCloned()
    {
        handlers = [];
        engine.Attach(this);
    }

    private void Report(Action<ICloudRecognitionHandler> report)
    {
        foreach (var handler in handlers.ToArray())
        {
            Guard(() => report(handler));
        }
    }

    private void Guard(Action report)
    {
        try
        {
            report();
        }
        catch (Exception error) when (Owner.Scene is not null)
        {
            Owner.Scene.Engine.ReportError(error);
        }
    }
}
