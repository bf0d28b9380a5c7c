/*
 * Creates the AR part of the main scene and holds the state that the build steps share. The
 * constructor ties the builder to one scene and its app; BuildArRoad then makes the camera, the
 * image target with its hidden content, and the content manager, which receives those objects
 * along with the parts of the scan overlay. Components are wired by plain field assignment, so an
 * object has to exist before the component that takes it. BuildMenu reads the content manager, the
 * AR camera behaviour and the code scanner from the fields, so BuildArRoad has to run before it.
 */
using System.Numerics;
using Feria.App.Ar;
using Feria.App.Core;
using Feria.App.Products;
using Feria.App.Scan;
using Feria.App.Scenes.Pictures;
using Feria.Engine.AR;
using Feria.Engine.Codes;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.Engine.UI;

namespace Feria.App.Scenes;

/// <summary>
/// Fills the main scene screen by screen. Objects one screen configures on another (the content manager on the
/// scanner, the scanner on the menu) are kept here between the steps.
/// </summary>
internal sealed partial class MainSceneBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopCentre = new(0.5f, 1);
    private static readonly Vector2 BottomCentre = new(0.5f, 0);
    /// <summary>
    /// In the target's local space: 0.12 below the origin and 0.7 along +Z, on the centre line.
    /// </summary>
    private static readonly Vector3 TargetAhead = new(0, -0.12f, 0.7f);
    /// <summary>
    /// About 20 degrees around X. The sign lifts the far edge: a point at z = 0.5 on the flat quad
    /// rises by 0.5 · sin(0.35), about 0.17, so the surface leans towards a viewer at the origin.
    /// </summary>
    private static readonly Quaternion TargetTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);

    private readonly Scene _scene;
    private readonly SceneUi _ui;
    private readonly FeriaApp _app;

    /// <summary>
    /// These fields start as null despite their types, and the build steps fill them. A step that
    /// runs too early fails with a null reference, as BuildMenu would on _manager.bgTxtScan.
    /// </summary>
    private CloudContentManager _manager = null!;
    private Behaviour _arCameraBehaviour = null!;
    private SceneObject _scanOverlay = null!;
    private SceneObject _btnReloadScan = null!;
    private QRDecodeTest _scanner = null!;
    private CodeScanner _codeScanner = null!;
    private CheckInfoDownloaded _panels = null!;
    /// <summary>
    /// Stays null until BuildMenu creates the header canvas, so only later steps can use it.
    /// </summary>
    private SceneObject _header = null!;

    public MainSceneBuilder(Scene scene)
    {
        _scene = scene;
        _ui = new SceneUi(scene);
        _app = FeriaApp.Of(scene.Engine);
    }

    private string UploadUrl => ContentExchange.UploadUrl(_app.Settings.ContentServerHost);

    private string FetchUrl => ContentExchange.FetchUrl(_app.Settings.ContentServerHost);

    /// <summary>The AR camera with cloud recognition, the image target with the model container, the exchange and the content manager.</summary>
    public void BuildArRoad()
    {
        _scene.Create("EventSystem").AddComponent<UIEventSystem>();
        var platform = _app.Platform;

        var camera = _scene.Create("ARCamera");
        camera.AddComponent(new Camera { IsMain = true });
        camera.AddComponent(platform.CreateCloudRecognition());
        camera.AddComponent<InitArCamera>();
        // Kept in a field because BuildMenu hands it to the menu manager as arEngineBehaviour.
        _arCameraBehaviour = camera.AddComponent(platform.CreateArCameraBehaviour());
        camera.AddComponent<ArBehaviour>();
        platform.AddDeviceStart(camera);

        var imageTarget = _scene.Create("ImageTarget");
        // Where a logo on a table in front of the camera would be; an engine that tracks a pose moves it there.
        imageTarget.Transform.LocalPosition = TargetAhead;
        imageTarget.Transform.LocalRotation = TargetTilt;
        imageTarget.AddComponent(platform.CreateTrackable());
        var standAR = _scene.Create("StandAR", imageTarget);
        var modelContainer = _scene.Create("ModelContainer", standAR);
        // The controller switches the container's own renderer with the model; it draws nothing itself.
        modelContainer.AddComponent<MeshRenderer>();
        modelContainer.AddComponent<StandUpright>();
        modelContainer.SetActive(false);
        var imageD = _scene.Create("ImageD", standAR);
        imageD.AddComponent(new MeshRenderer { Mesh = Quad() });
        imageD.AddComponent<BoxCollider>();
        imageD.AddComponent<PictureOnLogo>();
        imageD.SetActive(false);

        // Pre-made stands the controller copies; they wait hidden under their container.
        var stands = _scene.Create("StandsVirtual", standAR);
        // Constructed directly instead of through _scene.Create and given no parent here; the
        // content manager gets it only through its Transform.
        var standTemplate = new SceneObject("StandVirtual");
        standTemplate.AddComponent(new MeshRenderer { Mesh = Quad() });

        BuildScanOverlay(out var overlay);
        // downloadProgress and txtLoader receive the same overlay object, so a change made through
        // either field shows in the other.
        _manager = _scene.Create("ContentManager").AddComponent(new CloudContentManager
        {
            loader = overlay.Loader,
            MessageGO = overlay.Message,
            ImageD = imageD,
            bgTxtScan = overlay.BgTxtScan,
            loaderWaiting = overlay.LoaderWaiting,
            loaderClickWait = overlay.LoaderClickWait,
            messageNoInternet = overlay.NoInternet,
            model = modelContainer,
            downloadProgress = overlay.DownloadProgress,
            containerBtnTest = overlay.MapButtons,
            standVritual = standTemplate.Transform,
            containerStandVirtual = stands.Transform,
            nStandsTotal = 2,
            txtMessage = overlay.MessageText,
            txtLoader = overlay.DownloadProgress,
            txtScan = overlay.TxtScan,
            dirProd = "Products",
            safeArea = overlay.SafeArea,
            logoLoader = overlay.LogoLoader,
            CloudTarget = imageTarget.Transform,
            cloudTargetInfo = overlay.TargetInfo,
        });

        // Has to come after BuildScanOverlay, because it takes the overlay's text and scan line.
        imageTarget.AddComponent(new CloudTrackableEventHandler
        {
            standAR = standAR,
            btnScan = _btnReloadScan,
            txtScan = overlay.TxtScan,
            scanLine = overlay.ScanLine,
        });
        camera.AddComponent(new CloudRecoEventHandler
        {
            m_ImageTargetBehaviour = imageTarget,
            m_CloudActivityIcon = overlay.ActivityIcon,
            m_CloudIdleIcon = overlay.IdleIcon,
        });
        _scene.Create("Exchange").AddComponent(new DownloadJSON { urlEnvio = UploadUrl, urlKardex = FetchUrl });

        // Only constructed here, not added to an object. BuildMenu reads its Owner, so a step in
        // between has to attach it.
        _codeScanner = new CodeScanner(platform.DeviceCamera, platform.CodeDecoder);
    }

    /// <summary>
    /// A 1 by 1 square lying flat in the XZ plane, centred on its origin. Both triangles share the
    /// diagonal from corner 0 to corner 2 and have the same winding, whose cross product points to
    /// +Y; reordering the indices of one would turn it over. Texture coordinates are x + 0.5 and z
    /// + 0.5, so (0, 0) lies at the corner (-0.5, -0.5).
    /// </summary>
    private static Mesh Quad() => new(
        [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)],
        [0, 2, 1, 0, 3, 2],
        [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
}
