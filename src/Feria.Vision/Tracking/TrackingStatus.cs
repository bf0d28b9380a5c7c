namespace Feria.Vision.Tracking;

/// <summary>How sure the tracker is of the target's pose in the current frame.</summary>
public enum TrackingStatus
{
    NoPose,
    Limited,
    Tracked,
}
