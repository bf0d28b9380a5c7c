using System.Collections;
using Feria.Engine.Animation;
using Feria.Engine.Errors;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.Engine.Tasks;

namespace Feria.App.Interaction;

/// <summary>
/// Tap a part named "Logo1".."Logo50" of a shown model and, half a second later, the model's animator gets the
/// part's number in its parameter "Value"; the animation it plays is the model's own.
/// </summary>
public sealed class ClickAsset : Behaviour
{
    public Animator? animator;
    public SceneObject? mainAsset;
    public List<Collider?> colliders = [];
    public List<string> collidersNames = [];
    public bool activate;
    public string mainAssetName = "";
    public bool anim;

    private const int HighestPart = 50;
    private const int LoggedUpTo = 20;

    /// <summary>Finds the main object and its animator; a missing main object is a missing-object error.</summary>
    public void SetupBAsset()
    {
        mainAsset = Scene.Find(mainAssetName);
        if (mainAsset is null)
        {
            animator = null;
            throw new MissingObjectException($"No active object is named '{mainAssetName}'.");
        }
        animator = mainAsset.GetComponent<Animator>();
    }

    /// <summary>Sets the animator's integer parameter after half a second.</summary>
    public IEnumerator Timer(string name, int value)
    {
        yield return Wait.Seconds(0.5);
        if (Component.IsAlive(animator))
        {
            animator!.SetInteger(name, value);
        }
    }

    public override void Update()
    {
        if (!activate)
        {
            return;
        }
        if (!Component.IsAlive(animator))
        {
            try
            {
                SetupBAsset();
            }
            catch (MissingObjectException)
            {
                return; // tried again next frame
            }
        }
        if (!SceneObject.IsAlive(mainAsset) || !mainAsset!.ActiveInHierarchy || RebuiltColliders(mainAsset))
        {
            return;
        }
        if (Engine.Input.PointerPressed)
        {
            HandleTap();
        }
        anim = false;
    }

    /// <summary>A missing part is replaced by the main object's children and their colliders; taps wait a frame.</summary>
    private bool RebuiltColliders(SceneObject main)
    {
        var children = main.Transform.Children;
        if (children.Count == 0 || !HasMissingEntry())
        {
            return false;
        }
        colliders.Clear();
        // Only the names of this rebuild: a child without a collider makes the rebuild repeat every frame.
        collidersNames.Clear();
        foreach (var child in children)
        {
            collidersNames.Add(child.Owner.Name);
            colliders.Add(child.Owner.GetComponent<Collider>());
        }
        return true;
    }

    private bool HasMissingEntry()
    {
        foreach (var collider in colliders)
        {
            if (!Component.IsAlive(collider))
            {
                return true;
            }
        }
        return false;
    }

    private void HandleTap()
    {
        Log.Info("Click");
        if (!TapRay.TryBuild(Scene, Engine.Input, out var ray))
        {
            return;
        }
        var touched = TapRay.Frontmost(ray, Owner, colliders);
        // An entry left missing (a main object without children is never repaired) is never the touched part.
        foreach (var collider in colliders.OfType<Collider>().Where(c => c == touched))
        {
            anim = !anim;
            var number = LogoNumber.Of(collider.Name, HighestPart);
            if (number == 0)
            {
                Log.Info("Nothing");
            }
            else if (number <= LoggedUpTo)
            {
                Log.Info(collider.Name);
            }
            StartTask(Timer("Value", number));
        }
    }
}
