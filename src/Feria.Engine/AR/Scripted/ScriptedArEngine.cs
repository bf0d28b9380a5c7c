namespace Feria.Engine.AR.Scripted;

/// <summary>
/// An AR engine without a camera, driven by tests and automation: results are injected into a
/// <see cref="ScriptedCloudRecognition"/>, statuses set on a <see cref="ScriptedTrackable"/>, and what the app did to
/// the engine (recognition on or off, tracker running, focus mode) can be read back.
/// </summary>
public sealed class ScriptedArEngine : IArEngine, ITrackerManager
{
    public ScriptedArEngine()
    {
        Tracker = new ScriptedObjectTracker(TargetFinder);
        ObjectTracker = Tracker;
    }

    public ScriptedTargetFinder TargetFinder { get; } = new();

    public ScriptedObjectTracker Tracker { get; }

    public ScriptedCameraDevice Camera { get; } = new();

    public ScriptedArController ArController { get; } = new();

    /// <summary>The tracker the manager hands out; set none for an engine without one.</summary>
    public IObjectTracker? ObjectTracker { get; set; }

    public ITrackerManager TrackerManager => this;

    public ICameraDevice CameraDevice => Camera;

    public IArController Controller => ArController;
}
