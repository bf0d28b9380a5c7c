using Feria.Engine.AR;

namespace Feria.Vision.Ar;

/// <summary>While stopped, no frame is queried and no target tracked; starting resumes both.</summary>
public sealed class ObjectTracker : IObjectTracker
{
    private readonly ArEngine engine;
    private volatile bool active = true;

    internal ObjectTracker(ArEngine engine, ImageTargetFinder targetFinder)
    {
        this.engine = engine;
        TargetFinder = targetFinder;
    }

    public bool IsActive => active;

    public IImageTargetFinder TargetFinder { get; }

    public void Start()
    {
        active = true;
        engine.RecognitionResumed();
    }

    public void Stop() => active = false;
}
