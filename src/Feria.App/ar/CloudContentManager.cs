/*
 * Describes the recognised target in a label and moves the augmentation registered under the
 * target's name onto CloudTarget. Start builds the name map that the lookup needs. ResultFound in
 * CloudRecoEventHandler sends a message that CloudTrackableEventHandler passes on to
 * HandleTargetFinderResult. currentAugmentation and contentManagerParent remember what was moved
 * and where it came from, so that it can go back when another target's augmentation takes its
 * place.
 */
using Feria.Engine.AR;
using Feria.Engine.Errors;
using Feria.Engine.Scenes;
using Feria.Engine.Rendering;
using Feria.Engine.Spatial;
using Feria.Engine.UI;

namespace Feria.App.Ar;

/// <summary>
/// The AR scene's target content controller: besides the controller's work it writes what is known of a recognised
/// target and places that target's pre-made augmentation on it.
/// </summary>
public sealed class CloudContentManager : Actions
{
    public Transform? CloudTarget;
    public Label? cloudTargetInfo;
    public AugmentationObject[] AugmentationObjects = [];
    /// <summary>
    /// Indexed directly by the tracking rating, so these six entries cover 0 to 5; a rating of 3
    /// gives three filled stars.
    /// </summary>
    public string[] starRatings = ["☆☆☆☆☆", "★☆☆☆☆", "★★☆☆☆", "★★★☆☆", "★★★★☆", "★★★★★"];
    public Dictionary<string, SceneObject?>? Augmentations;
    public Transform? contentManagerParent;
    public Transform? currentAugmentation;

    public override void Start()
    {
        base.Start();
        Augmentations = [];
        foreach (var entry in AugmentationObjects)
        {
            // A repeated name fails the start here, with the earlier entries kept.
            Augmentations.Add(entry.targetName, entry.augmentation);
        }
    }

    public void HandleTargetFinderResult(CloudRecognitionResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Log.Info("<color=blue>HandleTargetFinderResult(): " + result.TargetName + "</color>");

        var metaData = result.MetaData.Require();
        cloudTargetInfo.Require().Text =
            "Name: " + result.TargetName +
            "\nRating: " + starRatings[result.TrackingRating] +
            "\nMetaData: " + (metaData.Length > 0 ? metaData : "No") +
            "\nTarget Id: " + result.UniqueTargetId;

        var augmentation = GetValuefromDictionary(Augmentations, result.TargetName);
        // Covers both a name that is not in the map and an entry stored without an object.
        if (augmentation is null)
        {
            return;
        }
        var target = CloudTarget.Require();
        var placed = augmentation.Transform;
        // Going on with an augmentation already on the target would store the target itself as the
        // parent to return to, losing the real one.
        if (ReferenceEquals(placed.Parent, target))
        {
            return;
        }
        // This has to come before contentManagerParent is overwritten. If A came from P and B from
        // Q, A first returns to P, then Q is stored and B moves to the target.
        if (currentAugmentation is not null && ReferenceEquals(currentAugmentation.Parent, target))
        {
            Place(currentAugmentation, contentManagerParent, Layers.UI);
        }
        contentManagerParent = placed.Parent;
        Place(placed, target, Layers.Default);
        currentAugmentation = placed;
    }

    /// <summary>The object stored under the key, or none; a missing map is a missing-object error.</summary>
    public SceneObject? GetValuefromDictionary(Dictionary<string, SceneObject?>? map, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Log.Info("<color=blue>GetValuefromDictionary() called.</color>");
        if (map is null)
        {
            Log.Info("dictionary is null");
            throw new MissingObjectException("The augmentations are missing.");
        }
        if (!map.TryGetValue(key, out var value))
        {
            return null;
        }
        Log.Info("key: " + key);
        Log.Info("value: " + value?.Name);
        return value;
    }

    private static void Place(Transform augmentation, Transform? parent, int layer)
    {
        // Position and scale are local, so they are set after the new parent; the rotation is not
        // reset here.
        augmentation.SetParent(parent);
        augmentation.LocalPosition = default;
        augmentation.LocalScale = System.Numerics.Vector3.One;
        foreach (var renderer in augmentation.Owner.GetComponentsInChildren<Renderer>())
        {
            renderer.Owner.Layer = layer;
            renderer.Enabled = true;
        }
    }
}
