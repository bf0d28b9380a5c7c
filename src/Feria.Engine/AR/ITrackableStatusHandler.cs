/*
 * Hears status changes from an ITrackable, beginning with the current status at registration.
 */
namespace Feria.Engine.AR;

public interface ITrackableStatusHandler
{
    void StatusChanged(TrackingStatus previous, TrackingStatus current);
}
