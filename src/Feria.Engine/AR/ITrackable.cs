namespace Feria.Engine.AR;

/// <summary>The tracking component of an image-target object.</summary>
public interface ITrackable
{
    /// <summary>The name of the target tracked on the object; empty while none is.</summary>
    string TargetName { get; }

    TrackingStatus Status { get; }

    TrackingStatusDetail StatusDetail { get; }

    /// <summary>Registers the handler and reports the current status to it at once, with no pose as the previous one.</summary>
    void RegisterStatusHandler(ITrackableStatusHandler handler);

    void UnregisterStatusHandler(ITrackableStatusHandler handler);
}
