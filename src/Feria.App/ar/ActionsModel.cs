using System.Collections;
using System.Numerics;
using Feria.App.Content;
using Feria.App.Interaction;
using Feria.Engine.Bundles;
using Feria.Engine.Errors;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;

namespace Feria.App.Ar;

/// <summary>Model loading: the bundle from the registry or the network, the model placed, its touch behaviours set up.</summary>
public partial class Actions
{
    /// <summary>Shown when a model's set-up failed again after unloading everything and trying once more.</summary>
    public const string ContentNotShown = "No se ha podido mostrar el contenido de este Target.";

    private const int AllBundleRequestsVersion = 0;

    // Set-ups that failed in a row; one retry, then the visitor is told.
    private int _failedSetups;

    /// <summary>Shows the model of the bundle at the address: now when the registry has it, else after its download.</summary>
    public void DownloadAssetFromUrl(string url)
    {
        setingVar = "";
        ShowDownloadProgress();
        var container = model.Require();
        var quad = ImageD.Require();
        container.SetActive(false);
        quad.SetActive(false);
        RendererOf(quad, nameof(ImageD)).Enabled = false;
        RendererOf(container, nameof(model)).Enabled = false;
        bundle = IBAssetBundleManager.getAssetBundle(url, AllBundleRequestsVersion);
        if (bundle is { IsUnloaded: false })
        {
            proccessBundle(bundle);
            return;
        }
        StartTask(WaitForRequestAsset(url, AllBundleRequestsVersion));
    }

    public IEnumerator WaitForRequestAsset(string url, int version)
    {
        yield return IBAssetBundleManager.downloadAssetBundle(url, version, downloadProgress);
        bundle = IBAssetBundleManager.getAssetBundle(url, version);
        proccessBundle(bundle);
    }

    /// <summary>
    /// Finds the template and the settings among the asset names and shows the model. A missing object unloads
    /// every bundle and performs the content action again, once; a second failure in a row ends with a message.
    /// </summary>
    public void proccessBundle(AssetBundle? bundle)
    {
        try
        {
            ShowDownloadProgress();
            foreach (var name in bundle.Require().GetAllAssetNames())
            {
                var pieces = name.Split('.');
                if (pieces.Length < 2)
                {
                    continue;
                }
                if (pieces[1] == "prefab")
                {
                    finalName = name;
                }
                else if (pieces[1] == "json")
                {
                    setingVar = name;
                }
            }
            showModel(bundle!);
            _failedSetups = 0;
        }
        catch (MissingObjectException error)
        {
            IBAssetBundleManager.UnloadAll(Log);
            if (++_failedSetups > 1)
            {
                _failedSetups = 0;
                Log.Warning("The model could not be set up again: " + error.Message);
                DeleteDownloadProgress();
                ShowPanel(ContentNotShown);
                return;
            }
            PerformThisAction();
        }
    }

    /// <summary>The shown model back at the size it was shown at, after a pinch (the visitor scans again).</summary>
    public void RestoreModelScale() => Scene.FindByType<ZoomTouch>()?.RestoreScale();

    public void showModel(AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        destroyAllObjects();
        var container = model.Require();
        var containerRenderer = RendererOf(container, nameof(model));
        container.SetActive(false);
        containerRenderer.Enabled = false;
        RendererOf(ImageD.Require(), nameof(ImageD)).Enabled = false;

        var template = bundle.LoadAsset(finalName) switch
        {
            SceneObject found => found,
            null => throw new ArgumentException($"The bundle holds no asset named '{finalName}'.", nameof(bundle)),
            var other => throw new InvalidCastException($"The asset '{finalName}' is a {other.GetType().Name}, not a model."),
        };
        var instance = Scene.Instantiate(template, container);
        instance.Name = ModelInstanceName;
        instance.Transform.LocalScale += new Vector3(0.3f);
        // Only one model in the container. One torn down in this same frame is already on its way out and does
        // not count, or the model just placed would be the one removed.
        var staying = container.Transform.Children.Where(static c => !c.Owner.IsDestroyPending).Skip(1).ToArray();
        foreach (var extra in staying)
        {
            Scene.Destroy(extra.Owner);
        }

        if (itemData.Require().Count < 2)
        {
            ImageD!.SetActive(false);
            container.SetActive(true);
        }
        else if (setingVar.Length == 0)
        {
            return;
        }
        else if (!container.ActiveSelf)
        {
            container.SetActive(true);
        }
        containerRenderer.Enabled = true;
        setupModelSettings(setingVar, container, bundle);
        DeleteDownloadProgress();
    }

    /// <summary>Attaches the touch behaviours the descriptor turns on to the container, with their settings.</summary>
    public void setupModelSettings(string settingsArchive, SceneObject model, AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(bundle);
        var text = bundle.LoadAsset(settingsArchive) as TextAsset
            ?? throw new MissingObjectException($"The bundle holds no text asset named '{settingsArchive}'.");
        var settings = ModelDescriptor.Parse(text.Text);

        if (settings.IsOn("zoomIsActive"))
        {
            var zoom = model.AddComponent<ZoomTouch>();
            zoom.zoomIsActive = true;
            zoom.zoomSpeed = settings.Number("zoomSpeed");
            zoom.touchObjectName = settings.Text("mainGameObject");
            zoom.setTouchObject();
        }
        if (settings.IsOn("rotateObjectWhitTouch"))
        {
            var rotate = model.AddComponent<RotateTouch>();
            rotate.touchObjectName = settings.Text("mainGameObject");
            var axes = settings.Object("touchRotateAxys");
            rotate.x = ModelDescriptor.Boolean(axes, "x");
            rotate.y = ModelDescriptor.Boolean(axes, "y");
            rotate.z = ModelDescriptor.Boolean(axes, "z");
            rotate.canMoveObject = true;
            rotate.setTouchObject();
        }
        if (settings.IsOn("clickAssetBundle"))
        {
            var click = model.AddComponent<ClickAsset>();
            click.mainAssetName = settings.Text("mainGameObject");
            foreach (var name in ModelDescriptor.Texts(settings.Object("clickThisObjectAndAnimate"), "collidersNames"))
            {
                click.colliders.Add(getThisCollider(name));
            }
            click.SetupBAsset();
            click.activate = true;
        }
        if (settings.IsOn("openUrl"))
        {
            var links = model.AddComponent<AssetsOpenLinks>();
            links.mainAssetName = settings.Text("mainGameObject");
            var urlToOpen = settings.Object("urlToOpen");
            foreach (var name in ModelDescriptor.Texts(urlToOpen, "colliders"))
            {
                links.colliders.Add(getThisCollider(name));
            }
            links.links.AddRange(ModelDescriptor.Texts(urlToOpen, "url"));
            links.mainAsset = Scene.Find(links.mainAssetName);
            links.activate = true;
        }
    }

    /// <summary>The collider of the active object of that name (none when it has none); a missing object is an error.</summary>
    public Collider? getThisCollider(string collName)
    {
        ImageD.Require().SetActive(false);
        var found = Scene.Find(collName) ?? throw new MissingObjectException($"No active object is named '{collName}'.");
        return found.GetComponent<Collider>();
    }

    public static string convertArrayToCSV(string[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        return string.Join(",", colors);
    }

    /// <summary>Tears the shown 3D model down.</summary>
    public void destroyAllObjects()
    {
        var container = model.Require();
        DestroyModelsComponents(container);
        var instance = Scene.Find(ModelInstanceName);
        if (instance is not null)
        {
            // Hidden at once: until the frame ends it would still be found by name, and a model set up again in
            // this frame would take its parts and animator for the new one's.
            instance.SetActive(false);
            Scene.Destroy(instance);
        }
        container.SetActive(false);
        ImageD.Require().SetActive(false);
    }

    /// <summary>Removes the touch behaviours from the container itself; behaviours of its children stay.</summary>
    public void DestroyModelsComponents(SceneObject model)
    {
        ArgumentNullException.ThrowIfNull(model);
        Scene.Destroy(model.GetComponent<RotateTouch>());
        Scene.Destroy(model.GetComponent<ZoomTouch>());
        if (model.GetComponent<AssetsOpenLinks>() is { } links)
        {
            links.activate = false;
            Scene.Destroy(links);
        }
        if (model.GetComponent<ClickAsset>() is { } click)
        {
            click.activate = false;
            Scene.Destroy(click);
        }
    }

    private static Renderer RendererOf(SceneObject obj, string field) => obj.GetComponent<Renderer>().Require(field + " renderer");
}
