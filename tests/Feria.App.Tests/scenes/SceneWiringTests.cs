/*
 * Checks the wiring of the real main scene by walking its objects and using reflection, so a
 * missing link is found without tapping through the app. It covers unique button names, the
 * operations bound to buttons, and the public reference fields of the configured behaviours. xUnit
 * creates the class anew for each test case, so each one gets its own stage.
 */
using System.Reflection;
using Feria.App.Ar;
using Feria.App.Products;
using Feria.App.Scan;
using Feria.App.Shell;
using Feria.Engine.Scenes;
using Feria.Engine.UI;

namespace Feria.App.Tests.Scenes;

public sealed class SceneWiringTests : IDisposable
{
    private readonly MainStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private IEnumerable<SceneObject> AllObjects => _stage.Scene.Roots.SelectMany(r => r.SelfAndDescendants());

    [Fact]
    public void The_scene_starts_without_errors_and_with_unique_control_names()
    {
        _stage.Runner.Step(3);

        Assert.Empty(_stage.Errors);
        var buttons = AllObjects.Where(o => o.GetComponent<Button>() is not null).Select(o => o.Name).ToList();
        // A repeated name makes the distinct list shorter: A, B, A becomes A, B and the comparison
        // fails.
        Assert.Equal(buttons.Distinct(), buttons);
    }

    [Fact]
    public void Every_control_is_bound_to_public_operations_of_live_behaviours_of_this_scene()
    {
        // Problems are collected so that one run reports them together.
        var problems = new List<string>();
        foreach (var button in AllObjects.SelectMany(o => o.GetComponents<Button>()))
        {
            if (button.OnClick.Count == 0)
            {
                problems.Add($"{button.Name}: no operation");
            }
            foreach (var operation in button.OnClick)
            {
                var method = operation.Method;
                // A lambda fails this check, as its target is no behaviour or its method is not
                // public; so does a static method, which has no target.
                if (operation.Target is not Behaviour target || !method.IsPublic || method.DeclaringType!.IsAssignableFrom(target.GetType()) is false)
                {
                    problems.Add($"{button.Name}: {method.Name} is no public operation of a behaviour");
                }
                else if (!ReferenceEquals(target.Owner.Scene, _stage.Scene))
                {
                    problems.Add($"{button.Name}: {method.Name} belongs to no object of this scene");
                }
            }
        }

        Assert.Empty(problems);
    }

    /// <summary>
    /// Each type is one test case and must occur exactly once in the scene, because the lookup uses
    /// Single.
    /// </summary>
    public static TheoryData<Type> ConfiguredBehaviours =>
    [
        typeof(CloudContentManager), typeof(CloudTrackableEventHandler), typeof(CloudRecoEventHandler), typeof(DownloadJSON),
        typeof(QRDecodeTest), typeof(CheckInfoDownloaded), typeof(MenuManager), typeof(WalkTrought), typeof(ControllOptions),
    ];

    // Filled while the scene runs, not by the scene.
    private static readonly HashSet<string> RunState =
    [
        "itemData", "finalName", "setingVar", "texture", "bytes", "textureCB", "bytesCB", "previusStandName",
        "m_CloudRecoBehaviour", "m_ObjectTracker", "m_TargetFinder", "m_DownloadJson", "m_Actions", "idT",
        "mTrackableBehaviour", "serverMessage", "m_CloudContentManager", "Augmentations", "contentManagerParent",
        "currentAugmentation", "_cloudContentManager", "checkInfoDownloaded", "jsonString", "bundle",
    ];

    [Theory]
    [MemberData(nameof(ConfiguredBehaviours))]
    public void Every_configured_reference_is_set_once_the_scene_started(Type type)
    {
        // The first frame comes before the check, so references that behaviours fetch while
        // starting count as set.
        _stage.Runner.Step();
        var behaviour = _stage.Scene.FindAllByType<Behaviour>(includeInactive: true).Single(b => b.GetType() == type);

        // Value types cannot be null, and strings and the RunState names may be, so those are left
        // out. A new field that is filled only at run time must be added to RunState.
        var unset = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string) && !RunState.Contains(f.Name))
            .Where(f => f.GetValue(behaviour) is null)
            .Select(f => f.Name);

        Assert.Empty(unset);
    }
}
