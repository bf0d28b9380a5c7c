namespace Feria.Engine.AR.Scripted;

/// <summary>The tracking component of an image-target object in a scripted engine; the script sets its status.</summary>
public sealed class ScriptedTrackable : TrackableComponent
{
    /// <summary>Reports the change to every handler, also when the status stays the same.</summary>
    public void SetStatus(TrackingStatus status, TrackingStatusDetail detail = TrackingStatusDetail.Normal) => Report(status, detail);
}
