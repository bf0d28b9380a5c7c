namespace Feria.Engine.AR.Scripted;

/// <summary>Runs from the start; counts how often it was stopped and started.</summary>
public sealed class ScriptedObjectTracker(ScriptedTargetFinder targetFinder) : IObjectTracker
{
    public bool IsActive { get; private set; } = true;

    public int Stops { get; private set; }

    public int Starts { get; private set; }

    public IImageTargetFinder TargetFinder => targetFinder;

    public void Start()
    {
        Starts++;
        IsActive = true;
    }

    public void Stop()
    {
        Stops++;
        IsActive = false;
    }
}
