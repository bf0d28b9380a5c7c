using Feria.Bench.Interaction;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;

namespace Feria.Bench.Baselines;

/// <summary>
/// The baseline of <see cref="TouchBehavioursBenchmark"/>: the same model, parts, links and resting finger, with
/// <see cref="NaiveOpenLinks"/> in place of the app's link behaviour.
/// </summary>
public class NaiveTouchBenchmark : TouchSceneBenchmark
{
    protected override void AttachLinks(SceneObject model, List<Collider?> colliders)
    {
        var links = model.AddComponent<NaiveOpenLinks>();
        links.colliders.AddRange(colliders);
        links.links.AddRange(LinkAddresses);
    }
}
