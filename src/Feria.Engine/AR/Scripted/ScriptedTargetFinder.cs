using Feria.Engine.Scenes;

namespace Feria.Engine.AR.Scripted;

/// <summary>Remembers which results it tracks on which objects; a scripted trackable there takes the target's name.</summary>
public sealed class ScriptedTargetFinder : IImageTargetFinder
{
    private readonly List<(CloudRecognitionResult Result, SceneObject ImageTarget)> _tracked = [];

    /// <summary>Set by the script to show a request in flight.</summary>
    public bool IsRequesting { get; set; }

    public IReadOnlyList<(CloudRecognitionResult Result, SceneObject ImageTarget)> Tracked => _tracked;

    public int Clears { get; private set; }

    public void ClearTrackedTargets()
    {
        Clears++;
        _tracked.Clear();
    }

    public void EnableTracking(CloudRecognitionResult result, SceneObject imageTarget)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(imageTarget);
        _tracked.Add((result, imageTarget));
        if (imageTarget.GetComponent<ScriptedTrackable>() is { } trackable)
        {
            trackable.TargetName = result.TargetName;
        }
    }
}
