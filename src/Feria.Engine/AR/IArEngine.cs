namespace Feria.Engine.AR;

/// <summary>
/// The AR engine as the app sees it. The cloud recognition component and the trackables are components of scene
/// objects; the rest is reached from here.
/// </summary>
public interface IArEngine
{
    ITrackerManager TrackerManager { get; }

    ICameraDevice CameraDevice { get; }

    IArController Controller { get; }
}
