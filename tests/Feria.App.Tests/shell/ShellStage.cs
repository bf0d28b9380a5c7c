/*
 * Sets up a running app around a small hand-built scene, so that tests of the menu and the
 * walkthrough need no real scene assets. The constructor creates the app on a fresh temporary data
 * folder, swaps in a recording browser, lets the caller prepare storage, loads the scene and steps
 * the first frame. From then on a test drives frames through Runner and reads components through
 * properties that search the active scene. Dispose must end each stage, because it stops the
 * engine and removes the folder.
 */
using Feria.App.Core;
using Feria.App.Shell;
using Feria.Engine;
using Feria.Engine.Frame;
using Feria.Engine.Media;
using Feria.Engine.Scenes;
using Feria.Engine.Services;
using Feria.Engine.Storage;
using Feria.Engine.UI;

namespace Feria.App.Tests.Shell;

/// <summary>
/// A scene of its own with the menu (<see cref="MenuManager"/>) and the walkthrough on plain objects, built over
/// several frames so a reload shows its percentage. Each load builds new objects; read them through the properties.
/// </summary>
internal sealed class ShellStage : IDisposable
{
    private readonly string _dataPath = Directory.CreateTempSubdirectory("feria-shell-").FullName;

    /// <summary>
    /// The callback gets the storage after the app exists but before the main scene is loaded, so
    /// values it writes are already there when the components start. Written after construction,
    /// they would come too late for the first start.
    /// </summary>
    public ShellStage(Action<LocalStorage>? beforeStart = null)
    {
        App = FeriaApp.Create(new AppSettings(new DataDirectory(_dataPath)), mainScene: new SceneDefinition("Stage", Build));
        Engine.Services.Browser = Browser;
        beforeStart?.Invoke(App.Storage);
        App.LoadMainScene();
        Runner = new FrameRunner(Engine);
        Runner.Step();
    }

    public FeriaApp App { get; }

    public EngineRuntime Engine => App.Engine;

    public LocalStorage Storage => App.Storage;

    public string DataPath => _dataPath;

    public FrameRunner Runner { get; }

    public RecordingBrowser Browser { get; } = new();

    public Scene Scene => Engine.ActiveScene;

    /// <summary>
    /// Searches the active scene on each read, so after a reload it returns the new component,
    /// while a reference kept from before still points at the old one. Inactive objects are
    /// included because hiding the menu must not make it unfindable. Single throws if the scene
    /// holds none or more than one.
    /// </summary>
    public MenuManager Menu => Scene.FindAllByType<MenuManager>(includeInactive: true).Single();

    public WalkTrought Walk => Scene.FindAllByType<WalkTrought>(includeInactive: true).Single();

    /// <summary>The pictures of both pagers, named "kind page".</summary>
    public static Sprite Picture(string name) => Pictures[name];

    /// <summary>
    /// Five kinds times four pages, plus "start" and "next", give 22 sprites, each over its own 1×1
    /// texture named after its key. They are created once and shared by the stages, so a test can
    /// tell which page is shown by comparing sprite instances.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Pictures = new[] { "tuto", "section", "text", "instr", "isection" }
        .SelectMany(kind => Enumerable.Range(0, 4).Select(page => $"{kind} {page}"))
        .Concat(["start", "next"])
        .ToDictionary(name => name, name => Sprite.Whole(new Texture(1, 1, name)));

    /// <summary>
    /// Returns a new list on each call but the same sprites: "tuto" gives "tuto 0" to "tuto 3", in
    /// page order.
    /// </summary>
    public static List<Sprite> Pages(string kind) => [.. Enumerable.Range(0, 4).Select(page => Picture($"{kind} {page}"))];

    public void Dispose()
    {
        // The engine is stopped before its data folder is deleted, so nothing in it is still
        // running on files that are being removed.
        Engine.Quit();
        Directory.Delete(_dataPath, recursive: true);
    }

    /// <summary>
    /// Runs afresh for each load of the scene. The yielded numbers are the load's progress from 0
    /// to 1, and what stands between two yields is built in one go.
    /// </summary>
    private static IEnumerable<double> Build(Scene scene)
    {
        SceneObject Obj(string name) => scene.Create(name);
        Label Text(string name) => Obj(name).AddComponent<Label>();
        Image Widget(string name) => Obj(name).AddComponent<Image>();

        var menu = Obj("Menu");
        menu.AddComponent(new MenuManager
        {
            menuContent = Obj("MenuContent"),
            btnMenu = Obj("BtnMenu"),
            settings = Obj("Settings"),
            questions = Obj("Questions"),
            terminosYCondiciones = Obj("Terms"),
            miPerfil = Obj("Profile"),
            txtScan = Obj("TxtScan"),
            btnRealoadScan = Obj("BtnReloadScan"),
            arLogo = Obj("ArBadge"),
            qrLogo = Obj("QrBadge"),
            bcLogo = Obj("BcBadge"),
            qrCanvas = Obj("QrCanvas"),
            qrGameObject = Obj("QrScanner"),
            txtTitle = Text("Title"),
            arEngineBehaviour = Obj("ArCamera").AddComponent<Canvas>(),
            deviceCameraController = Obj("CodeCamera").AddComponent<Canvas>(),
            nutriInfo = Obj("NutriInfo"),
            loaderAnim = Obj("LoaderAnim"),
            txtLoader = Text("TxtLoader"),
            instructions = Obj("Instructions"),
            btnNext = Obj("InstrNext"),
            btnPrev = Obj("InstrPrev"),
            btnEmpezar = Obj("InstrStart"),
            instrImage = Widget("InstrImage"),
            images = Pages("instr"),
            imgSection = Widget("InstrSection"),
            sections = Pages("isection"),
            txtInstructions = Text("InstrText"),
            borrarCache = Obj("ClearingScreen"),
            txtCache = Text("ClearingText"),
        });
        // Starts with the code camera's canvas disabled, while the AR camera's canvas stays as
        // AddComponent left it.
        menu.GetComponent<MenuManager>()!.deviceCameraController!.Enabled = false;
        yield return 0.3;

        // The button starts with the same sprite instance that btnNextSpr receives below, so the
        // walkthrough begins with its "next" picture showing.
        var next = Obj("WalkNext");
        next.AddComponent(new Image { Sprite = Picture("next") });
        // The view is made first because the walkthrough needs it twice, as the object and as the
        // canvas on it.
        var walkView = Obj("WalkView");
        walkView.AddComponent(new Canvas { SortOrder = 50 });
        Obj("Walk").AddComponent(new WalkTrought
        {
            headerCanvas = Obj("Header"),
            cnv = walkView.GetComponent<Canvas>(),
            walkTrought = walkView,
            imagesTuto = Pages("tuto"),
            sections = Pages("section"),
            btnStart = Picture("start"),
            btnNextSpr = Picture("next"),
            texts = Pages("text"),
            imgTuto = Widget("ImgTuto"),
            imgSect = Widget("ImgSect"),
            imgText = Widget("ImgText"),
            btnNext = next,
            btnPrev = Obj("WalkPrev"),
        });
        yield return 0.6;
        yield return 1;
    }
}
