using Feria.Engine.AR;
using Feria.Engine.Scenes;

namespace Feria.Vision.Ar;

/// <summary>Turns recognition results into tracked image targets; the tracking itself runs on the frame worker.</summary>
public sealed class ImageTargetFinder : IImageTargetFinder
{
    private readonly ArEngine engine;
    private volatile bool requesting;

    internal ImageTargetFinder(ArEngine engine) => this.engine = engine;

    public bool IsRequesting => requesting;

    internal void SetRequesting(bool value) => requesting = value;

    public void ClearTrackedTargets() => engine.StopTracking();

    /// <summary>Tracks the result on the object's trackable, adding one when the object has none.</summary>
    public void EnableTracking(CloudRecognitionResult result, SceneObject imageTarget)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(imageTarget);
        var trackable = imageTarget.GetComponent<ImageTargetTrackable>() ?? imageTarget.AddComponent<ImageTargetTrackable>();
        trackable.TargetName = result.TargetName;
        engine.StartTracking(result.Handle, trackable);
    }
}
