using Feria.Engine.AR;
using Feria.Engine.Scenes;

namespace Feria.Vision.Ar;

/// <summary>
/// The tracking component of an image-target object. The frame worker decides the status; it changes here, on the
/// main thread, where the handlers hear each change and the object's transform takes the pose.
/// </summary>
public sealed class ImageTargetTrackable : Component, ITrackable
{
    private List<ITrackableStatusHandler> handlers = [];

    public string TargetName { get; internal set; } = "";

    public TrackingStatus Status { get; private set; } = TrackingStatus.NoPose;

    public TrackingStatusDetail StatusDetail { get; private set; } = TrackingStatusDetail.Unknown;

    public void RegisterStatusHandler(ITrackableStatusHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
        handler.StatusChanged(TrackingStatus.NoPose, Status);
    }

    public void UnregisterStatusHandler(ITrackableStatusHandler handler) => handlers.Remove(handler);

    internal void ChangeStatus(TrackingStatus status, TrackingStatusDetail detail)
    {
        StatusDetail = detail;
        if (status == Status)
        {
            return;
        }
        var previous = Status;
        Status = status;
        foreach (var handler in handlers.ToArray())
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
    protected override void OnCloned() => handlers = [];
}
