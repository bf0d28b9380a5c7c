using Feria.Engine.Scenes;

namespace Feria.Engine.AR;

/// <summary>
/// The part every tracking component shares: the status, the handlers, and reporting a change to them on the main
/// thread. What decides the status (a script, the camera) lives in the subclass.
/// </summary>
public abstract class TrackableComponent : Component, ITrackable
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

    /// <summary>Takes the new status and tells every handler; one handler's error does not keep the others from hearing it.</summary>
    protected void Report(TrackingStatus status, TrackingStatusDetail detail)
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

    protected void KeepDetail(TrackingStatusDetail detail) => StatusDetail = detail;

    // A copy of the object starts with no handlers of its own.
    protected override void OnCloned() => _handlers = [];
}
