namespace Feria.Engine.AR;

public interface ITrackerManager
{
    /// <summary>None when the AR engine has no object tracker.</summary>
    IObjectTracker? ObjectTracker { get; }
}
