namespace Feria.Engine.AR;

/// <summary>How well the AR engine sees a trackable.</summary>
public enum TrackingStatus
{
    NoPose,
    Limited,
    Detected,
    Tracked,
    ExtendedTracked,
}

public static class TrackingStatusExtensions
{
    /// <summary>Detected, tracked and extended tracked count as found; every other status as lost.</summary>
    public static bool IsFound(this TrackingStatus status)
        => status is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked;
}
