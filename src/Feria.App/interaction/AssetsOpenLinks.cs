using System.Collections;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.Engine.Tasks;

namespace Feria.App.Interaction;

/// <summary>
/// Touch a part named "Logo1".."Logo20" of a shown model and, a tenth of a second later, the browser opens the
/// part's entry of <see cref="links"/>. A part opens once a touch, on the frame the finger goes down: a finger held
/// on it, or a part listed against several links, would otherwise open the same page again and again.
/// </summary>
public sealed class AssetsOpenLinks : Behaviour
{
    public SceneObject? mainAsset;
    public List<Collider?> colliders = [];
    public List<string> links = [];
    public List<string> collidersNames = [];
    public bool activate;
    public string mainAssetName = "";
    public bool anim;

    private const int HighestPart = 20;

    /// <summary>The active object named <see cref="mainAssetName"/>, or none.</summary>
    public void SetupBAsset() => mainAsset = Scene.Find(mainAssetName);

    /// <summary>Opens the address in the browser after a tenth of a second.</summary>
    public IEnumerator Timer(string url)
    {
        yield return Wait.Seconds(0.1);
        Engine.Services.Browser.Open(url);
    }

    public override void Update()
    {
        if (!activate)
        {
            return;
        }
        if (Engine.Input.PointerPressed)
        {
            TestTouch();
        }
        anim = false;
    }

    private void TestTouch()
    {
        Log.Info("Click");
        if (!TapRay.TryBuild(Scene, Engine.Input, out var ray))
        {
            return;
        }
        // Parts switched off by the last touch are back before the nearest is sought.
        foreach (var collider in colliders.Where(Component.IsAlive))
        {
            collider!.Enabled = true;
        }
        var touched = TapRay.Frontmost(ray, Owner, colliders);
        // Nothing repairs a missing part here; the touched part is a live one.
        foreach (var collider in colliders.OfType<Collider>().Where(c => c == touched))
        {
            // One pass per entry of links; a part switched off by its open is hit by none of the later ones.
            foreach (var entry in links)
            {
                if (!collider.Enabled)
                {
                    break;
                }
                anim = !anim;
                if (ActOnHit(collider, entry))
                {
                    break;
                }
            }
        }
    }

    /// <summary>Acts on a hit as the part's name says; answers whether it started an open.</summary>
    private bool ActOnHit(Collider collider, string entry)
    {
        var part = collider.Name;
        var number = LogoNumber.Of(part, HighestPart);
        var link = number >= 1 && number <= links.Count ? links[number - 1] : null;
        var hasLink = !string.IsNullOrEmpty(link);
        switch (number)
        {
            case 0:
                collider.Enabled = true;
                Log.Info("Nothing");
                return false;
            case 3:
                if (hasLink)
                {
                    StartTask(Timer(link!));
                    Log.Info("Open: " + part + "," + link);
                }
                return hasLink;
            case 1 or 2 or 4:
                OpenAndSwitchOff(collider, link, hasLink);
                Log.Info("Open: " + part + "," + link);
                return hasLink;
            default:
                Log.Info("Open: " + entry);
                OpenAndSwitchOff(collider, link, hasLink);
                return hasLink;
        }
    }

    private void OpenAndSwitchOff(Collider collider, string? link, bool hasLink)
    {
        if (hasLink)
        {
            StartTask(Timer(link!));
            collider.Enabled = false;
        }
    }
}
