using Feria.Engine.Scenes;

namespace Feria.Engine.AR;

/// <summary>Turns recognition results into tracked image targets.</summary>
public interface IImageTargetFinder
{
    /// <summary>A recognition request is on its way to the service.</summary>
    bool IsRequesting { get; }

    /// <summary>Stops tracking every target it tracks; their scene objects stay.</summary>
    void ClearTrackedTargets();

    /// <summary>Tracks the recognised target on the given image-target object.</summary>
    void EnableTracking(CloudRecognitionResult result, SceneObject imageTarget);
}
