/*
 * Builds a ready-wired AR scene in its constructor, so that a test can drive the app frame by
 * frame without a device, a camera or a real browser. A test creates the stage, may add objects or
 * change fields, and then calls Start. After that it acts through Runner, Recognition, Trackable
 * or Exchange, and reads the outcome from the message properties, Log, Storage and Browser. The
 * parts share one scene and one scripted AR engine, so what one component does is visible to the
 * others. Dispose ends the engine and removes the data directory.
 */
using Feria.App.Ar;
using Feria.App.Core;
using Feria.App.Products;
using Feria.Engine;
using Feria.Engine.AR;
using Feria.Engine.AR.Scripted;
using Feria.Engine.Frame;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Services;
using Feria.Engine.Spatial;
using Feria.Engine.Storage;
using Feria.Engine.UI;

namespace Feria.App.Tests.Ar;

/// <summary>
/// The AR part of the main scene over a scripted AR engine: the AR camera with cloud recognition and its handler,
/// the exchange, the product panels, the content manager with two stands, and the image target with its tracking
/// handler and an augmentation part. <see cref="Start"/> runs the first frame and initialises recognition.
/// </summary>
internal sealed class ArStage : IDisposable
{
    /// <summary>
    /// Kept apart from the settings because Dispose needs it after the engine has quit.
    /// </summary>
    private readonly string _dataPath;

    /// <param name="settings">The app's settings, its data directory included; a fresh temporary one by default.</param>
    public ArStage(string uploadUrl = "http://127.0.0.1:9/recibir.php", string fetchUrl = "http://127.0.0.1:9/mandar.php", AppSettings? settings = null)
    {
        // The stages' servers speak plain http on loopback.
        settings = (settings ?? new AppSettings(new DataDirectory(Directory.CreateTempSubdirectory("feria-ar-").FullName))) with { AllowsPlainHttp = true };
        // From here on the directory is the stage's to delete, also when the caller passed the
        // settings in, so a test must not hand over a directory it wants to keep.
        _dataPath = settings.DataDirectory.Path;
        App = FeriaApp.Create(settings, mainScene: Feria.App.Tests.Scenes.StageScene.Definition);
        // The scripted AR engine and the recording browser go in before the main scene loads, so
        // anything that looks them up during loading gets these. The active scene is read only
        // after the load, and the frame runner is then built on the same engine.
        Engine.AR = Ar;
        Engine.Services.Browser = Browser;
        App.LoadMainScene();
        Scene = Engine.ActiveScene;
        Runner = new FrameRunner(Engine);

        // The stand template is made with a plain constructor rather than Scene.Create, so it is
        // not placed in the scene itself. With nStandsTotal at 2, the first frame adds two stands
        // under the Stands container.
        Manager = Scene.Create("ContentManager").AddComponent(new CloudContentManager
        {
            loader = Obj("Loader"),
            MessageGO = Obj("MessageGO"),
            ImageD = Obj("ImageD"),
            btnProducts = Obj("BtnProducts"),
            bgTxtScan = Obj("BgTxtScan"),
            loaderWaiting = Obj("LoaderWaiting"),
            loaderClickWait = Obj("LoaderClickWait"),
            messageNoInternet = Obj("MessageNoInternet"),
            model = Obj("ModelContainer"),
            containerBtnTest = Obj("ContainerBtnTest"),
            standVritual = new SceneObject("StandTemplate").Transform,
            containerStandVirtual = Obj("Stands").Transform,
            nStandsTotal = 2,
            txtMessage = Text("TxtMessage"),
            txtLoader = Text("TxtLoader"),
            txtScan = Text("TxtScan"),
            virtualStandImg = Obj("StandPicture").AddComponent<Image>(),
            safeArea = Obj("SafeArea"),
            CloudTarget = Obj("CloudTarget").Transform,
            cloudTargetInfo = Text("CloudTargetInfo"),
        });
        // The tests read and set the quad's texture through this renderer, so it has to exist
        // before a record is dispatched.
        Manager.ImageD!.AddComponent<Renderer>();
        Manager.model!.AddComponent<Renderer>();
        Manager.downloadProgress = Text("DownloadProgress");
        Manager.logoLoader = Obj("LogoLoader");

        Panels = Scene.Create("ProductPanels").AddComponent(new CheckInfoDownloaded { message = Obj("PanelsMessage"), txtMessage = Text("PanelsText") });
        // Hidden by hand, so that PanelsMessage is null until the panels really show something.
        Panels.message!.SetActive(false);

        // Unless a caller passes addresses, both point at port 9 on loopback. A test that needs
        // answers must pass the URLs of a running ContentServer.
        Exchange = Scene.Create("Exchange").AddComponent(new DownloadJSON { urlEnvio = uploadUrl, urlKardex = fetchUrl });

        ImageTarget = Scene.Create("ImageTarget");
        Trackable = ImageTarget.AddComponent<ScriptedTrackable>();
        // A child of the image target with a renderer, a collider and a canvas, which starts out
        // inactive.
        Augmentation = Scene.Create("Augmentation", ImageTarget);
        Augmentation.AddComponent<Renderer>();
        Augmentation.AddComponent<BoxCollider>();
        Augmentation.AddComponent<Canvas>();
        Augmentation.SetActive(false);
        // The tracking handler writes to the same scan label as the content manager, so a hint set
        // by either one replaces the other's text.
        Tracking = ImageTarget.AddComponent(new CloudTrackableEventHandler
        {
            standCanvas = Obj("StandCanvas"),
            standAR = Obj("StandAR"),
            btnScan = Obj("BtnScan"),
            txtScan = Manager.txtScan,
            scanLine = Obj("ScanLine"),
        });

        // Recognition and its handler sit on one object, and the handler gets the image target
        // built above, which is why the target comes first.
        var camera = Scene.Create("ARCamera");
        Recognition = camera.AddComponent(new ScriptedCloudRecognition(Ar));
        Handler = camera.AddComponent(new CloudRecoEventHandler
        {
            m_ImageTargetBehaviour = ImageTarget,
            m_CloudActivityIcon = Obj("CloudActivityIcon").AddComponent<Image>(),
            m_CloudIdleIcon = Obj("CloudIdleIcon").AddComponent<Image>(),
        });
    }

    public FeriaApp App { get; }

    public EngineRuntime Engine => App.Engine;

    public LocalStorage Storage => App.Storage;

    public Scene Scene { get; }

    public FrameRunner Runner { get; }

    public ScriptedArEngine Ar { get; } = new();

    public RecordingBrowser Browser { get; } = new();

    public CloudContentManager Manager { get; }

    public CheckInfoDownloaded Panels { get; }

    public DownloadJSON Exchange { get; }

    public SceneObject ImageTarget { get; }

    public ScriptedTrackable Trackable { get; }

    public SceneObject Augmentation { get; }

    public CloudTrackableEventHandler Tracking { get; }

    public ScriptedCloudRecognition Recognition { get; }

    public CloudRecoEventHandler Handler { get; }

    /// <summary>The controller's message panel text while it is shown, else none.</summary>
    public string? ControllerMessage => Manager.MessageGO!.ActiveSelf ? Manager.txtMessage!.Text : null;

    /// <summary>
    /// Null means that the panel is hidden. A text left in a hidden panel is not reported, so tests
    /// can tell "nothing shown" from "an old text".
    /// </summary>
    public string? PanelsMessage => Panels.message!.ActiveSelf ? Panels.txtMessage!.Text : null;

    public IReadOnlyList<string> Log => Engine.Log.Lines;

    /// <summary>
    /// Separate from the constructor so that a test can add components or seed storage before the
    /// first frame. Returns the stage, which lets creation and start be written as one expression.
    /// </summary>
    public ArStage Start()
    {
        // The frame comes before Initialize, so that the components have started by the time
        // recognition begins.
        Runner.Step();
        Recognition.Initialize();
        return this;
    }

    /// <summary>
    /// The defaults give a valid result for tests that care only that something was recognised, not
    /// what.
    /// </summary>
    public static CloudRecognitionResult Result(string name = "Stand Uno", string id = "t-001", string? metaData = "{}", int rating = 3)
        => new(name, id, metaData, rating);

    public void Dispose()
    {
        // The engine quits before its directory is deleted, so that nothing still running writes
        // into a folder that is going away.
        Engine.Quit();
        Directory.Delete(_dataPath, recursive: true);
    }

    private SceneObject Obj(string name) => Scene.Create(name);

    private Label Text(string name) => Obj(name).AddComponent<Label>();
}
