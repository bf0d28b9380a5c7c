using Feria.Engine.Scenes;

namespace Feria.Engine.AR.Scripted;

/// <summary>The tracking component of an image-target object in a scripted engine; the script sets its status.</summary>
public sealed class ScriptedTrackable : Component, ITrackable
{
    private List<ITrackableStatusHandler> _handlers = [];

    public string TargetName { get; set; } = "";

    public TrackingStatus Status { get; private set; } = TrackingStatus.NoPose;

    public TrackingStatusDetail StatusDetail { get; private set; } = TrackingStatusDetail.Unknown;

    public void RegisterStatusHandler(ITrackableStatusHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
        handler.StatusChanged(TrackingStatus.NoPose, Status);
    }

    public void UnregisterStatusHandler(ITrackableStatusHandler handler) => _handlers.Remove(handler);

    /// <summary>Reports the change to every handler, also when the status stays the same.</summary>
    public void SetStatus(TrackingStatus status, TrackingStatusDetail detail = TrackingStatusDetail.Normal)
    {
        var previous = Status;
        Status = status;
        StatusDetail = detail;
        foreach (var handler in _handlers.ToArray())
        {
            try
            {
                handler.StatusChanged(previous, status);
            }
            catch (Exception error) when (Owner.Scene is not null)
            {
                Owner.Scene.Engine.ReportError(error);
            }
        }
    }

    // A copy of the object starts with no handlers of its own.
    protected override void OnCloned() => _handlers = [];
}
