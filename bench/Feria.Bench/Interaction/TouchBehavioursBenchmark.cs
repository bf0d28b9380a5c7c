using Feria.App.Interaction;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;

namespace Feria.Bench.Interaction;

/// <summary>The app's four touch behaviours on the shown model, its link behaviour included.</summary>
public class TouchBehavioursBenchmark : TouchSceneBenchmark
{
    protected override void AttachLinks(SceneObject model, List<Collider?> colliders)
    {
        var links = model.AddComponent<AssetsOpenLinks>();
        links.mainAssetName = "Model";
        links.colliders.AddRange(colliders);
        links.links.AddRange(LinkAddresses);
        links.mainAsset = model;
        links.activate = true;
    }
}
