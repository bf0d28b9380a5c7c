using Feria.Engine.AR;

namespace Feria.Vision.Ar;

/// <summary>
/// The tracking component of an image-target object. The frame worker decides the status; it changes here, on the
/// main thread, where the handlers hear each change and the object's transform takes the pose.
/// </summary>
public sealed class ImageTargetTrackable : TrackableComponent
{
    /// <summary>A change of detail alone is kept without telling the handlers: they hear status changes only.</summary>
    internal void ChangeStatus(TrackingStatus status, TrackingStatusDetail detail)
    {
        if (status == Status)
        {
            KeepDetail(detail);
            return;
        }
        Report(status, detail);
    }
}
