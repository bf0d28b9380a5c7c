/*
 * Builds a scene in which the scanner screen can be driven without a device: codes come from a
 * scripted decoder, and a handled scan shows as a rise of the vibration count. The engine, scene,
 * frame runner, storage and panels belong to the ArStage it wraps, so disposing that one ends this
 * stage too. The constructor only places and links objects. A test then calls Start, which writes
 * the wanted markers and runs the first frame, and after that Scan for a code it wants read.
 */
using Feria.App.Core;
using Feria.App.Products;
using Feria.App.Scan;
using Feria.App.Tests.Ar;
using Feria.Engine;
using Feria.Engine.Codes;
using Feria.Engine.Codes.Scripted;
using Feria.Engine.Frame;
using Feria.Engine.Media;
using Feria.Engine.Scenes;
using Feria.Engine.Services;
using Feria.Engine.UI;

namespace Feria.App.Tests.Scan;

/// <summary>
/// The scanner screen and the product panels on the AR stage's scene: a scripted camera and decoder, a recording
/// vibration, the fully configured panels with their table view and link button. Nothing has started yet.
/// </summary>
internal sealed class ScanStage : IDisposable
{
    /// <summary>Loopback, where nobody listens: every request to it is a network error.</summary>
    public const string Nowhere = "http://127.0.0.1:9";

    /// <summary>
    /// A test that needs answers must pass the addresses of its own server; with the defaults both
    /// requests end as network errors. The settings go on to ArStage as they are, null included.
    /// </summary>
    public ScanStage(string uploadUrl = Nowhere + "/recibir.php", string fetchUrl = Nowhere + "/mandar.php", AppSettings? settings = null)
    {
        // ArStage comes first because Engine, Scene and Panels, used below, all read from it.
        // Camera, Decoder and Vibration have property initializers, which run before this body, so
        // they already exist here.
        Ar = new ArStage(settings: settings);
        // Set before the first frame so that the vibration of a scan is counted by this recorder;
        // Scan waits for that count.
        Engine.Services.Vibration = Vibration;
        Scanner = Scene.Create("QRController").AddComponent(new CodeScanner(Camera, Decoder));
        ConfigurePanels(Panels);

        // checkInfo and actions are objects ArStage already holds, not new ones, so the scanner
        // screen and the AR side work on the same panels.
        Screen = Scene.Create("QRCanvas").AddComponent(new QRDecodeTest
        {
            e_qrController = Scanner,
            UiText = Text("UiText"),
            resetBtn = Obj("ResetBtn"),
            scanLineObj = Obj("ScanLineObj"),
            torchOnSprite = Face("TorchOn"),
            torchOffSprite = Face("TorchOff"),
            torchImage = Obj("TorchButton").AddComponent<Image>(),
            txtLoader = Text("TxtLoader"),
            loaderAnim = Obj("LoaderAnim"),
            txtScan = Text("TxtScanQR"),
            ContentProduct = Obj("ContentProduct"),
            checkInfo = Panels,
            actions = Ar.Manager,
            loaderWaitingToScan = Obj("LoaderWaitingToScan"),
            urlEnvio = uploadUrl,
            urlKardex = fetchUrl,
            message = Obj("QRMessage"),
            txtMessage = Text("QRTxtMessage"),
            logoL = Obj("LogoL").AddComponent<Image>(),
            txtProductName = Text("TxtProductNameCB"),
            defaultSprite = Face("DefaultLogo"),
            loaderWaitLogoLoad = Obj("LoaderWaitLogoLoad"),
            txtDownload = Text("TxtDownload"),
            isOpenBrowserIfUrl = true,
        });
        // Hidden by hand before the first frame; with the message object left active,
        // ScreenMessage would return its label's text instead of null.
        Screen.message!.SetActive(false);
        Screen.ContentProduct!.SetActive(false);
    }

    public ArStage Ar { get; }

    public EngineRuntime Engine => Ar.Engine;

    public Scene Scene => Ar.Scene;

    public FrameRunner Runner => Ar.Runner;

    public LocalStorage Storage => Ar.Storage;

    public RecordingBrowser Browser => Ar.Browser;

    public ScriptedDeviceCamera Camera { get; } = new();

    public ScriptedCodeDecoder Decoder { get; } = new();

    public RecordingVibration Vibration { get; } = new();

    public CodeScanner Scanner { get; }

    public QRDecodeTest Screen { get; }

    public CheckInfoDownloaded Panels => Ar.Panels;

    public MoreInfo MoreInfo => Panels.moreInfo!;

    /// <summary>The six table buttons in the panels' order.</summary>
    public SceneObject[] Buttons =>
    [
        Panels.valorNutricional!, Panels.medioAmbiente!, Panels.industria!,
        Panels.responsabilidadSocial!, Panels.edadMinima!, Panels.contenidoIngredientes!,
    ];

    /// <summary>
    /// Null while the message object is switched off, even if its label still holds a text from
    /// before.
    /// </summary>
    public string? ScreenMessage => Screen.message!.ActiveSelf ? Screen.txtMessage!.Text : null;

    public string? PanelsMessage => Ar.PanelsMessage;

    public int Loader => Storage.Get(StorageCatalogue.Loader);

    public IReadOnlyList<string> Log => Engine.Log.Lines;

    /// <summary>Runs the first frame; with <paramref name="markers"/> ("QR", "CB" or both) written first.</summary>
    public ScanStage Start(params string[] markers)
    {
        // Any value but "QR" selects the CB marker. Markers are written before Ar.Start so that
        // the first frame already finds them.
        foreach (var marker in markers)
        {
            Storage.WriteMarker(marker == "QR" ? StorageCatalogue.QR : StorageCatalogue.CB, "OK");
        }
        Ar.Start();
        return this;
    }

    /// <summary>Shows a code to the camera of a started scanner and waits until the screen handled it.</summary>
    public void Scan(string text, CodeFormats format = CodeFormats.QrCode)
    {
        // The count is taken before the code is shown, so a second scan waits for its own
        // vibration: after one scan it must go from 1 to 2.
        var vibrations = Vibration.Count;
        Decoder.Show(text, format);
        Screen.Play();
        // The vibration is the sign that the code was handled; if the count never rises, the test
        // fails here and not in a later, less clear assertion.
        Assert.True(Runner.StepUntil(() => Vibration.Count > vibrations), "The scan was not reported.");
        // Without this the decoder would go on offering the same code in the frames a test steps
        // afterwards.
        Decoder.Hide();
    }

    public void Dispose() => Ar.Dispose();

    /// <summary>
    /// Gives the panels their references before anything starts. The nesting matters for the table:
    /// the image lies inside the masked table object, which lies beside the logo inside the view.
    /// </summary>
    private void ConfigurePanels(CheckInfoDownloaded panels)
    {
        panels.valorNutricional = Obj("BtnValorNutricional");
        panels.responsabilidadSocial = Obj("BtnResponsabilidadSocial");
        panels.medioAmbiente = Obj("BtnMedioAmbiente");
        panels.industria = Obj("BtnIndustria");
        panels.contenidoIngredientes = Obj("BtnContenidoIngredientes");
        panels.edadMinima = Obj("BtnEdadMinima");
        var view = Obj("TableView");
        view.AddComponent<RectTransform>();
        panels.horizontalLayoutGroup = view.AddComponent<HorizontalLayoutGroup>();
        panels.logoRect = Scene.Create("LogoRect", view).AddComponent<RectTransform>();
        panels.nutriTable = Scene.Create("NutriTable", view);
        panels.nutriTable.AddComponent<RectTransform>();
        panels.nutriTable.AddComponent<Mask>();
        // The table starts closed; as the parent of the image table made next, it hides that one
        // as well.
        panels.nutriTable.SetActive(false);
        panels.imageTable = Scene.Create("ImageTable", panels.nutriTable);
        panels.imageTable.AddComponent<RectTransform>();
        panels.imgNutriTable = panels.imageTable.AddComponent<Image>();
        panels.loading = Obj("Loading");
        panels.moreInfo = Obj("MoreInfo").AddComponent(new MoreInfo { thisButton = Obj("BtnMoreInfo") });
        panels.center = Obj("Center");
        panels.center.AddComponent<Image>();
        panels.Logo = Obj("Logo");
        panels.logoLoader = Obj("LogoLoader");
        panels.scanLine = Obj("ARScanLine");
        panels.txtLoading = Text("TxtLoading");
    }

    private SceneObject Obj(string name) => Scene.Create(name);

    private Label Text(string name) => Obj(name).AddComponent<Label>();

    /// <summary>
    /// One pixel is enough because tests tell faces apart by name, not by picture.
    /// </summary>
    private static Sprite Face(string name) => Sprite.Whole(new Texture(1, 1, name));
}
