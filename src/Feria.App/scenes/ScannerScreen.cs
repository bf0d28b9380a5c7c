/*
 * Builds the code scanner's canvas, its product panels and the components that drive them, and
 * wires their buttons. BuildScanner lays out the view and calls BuildProductPanels, which sets
 * _panels and returns the panel's root; the scanner component comes after, since it is handed
 * both. Handlers that are methods of these components can be bound only once the component exists.
 * The scan overlay, stand canvas, manager and code scanner must be set before BuildScanner runs.
 * Objects made later under a parent cover earlier ones, so the order of calls matters for the
 * picture too.
 */
using System.Numerics;
using Feria.App.Products;
using Feria.App.Scan;
using Feria.App.Scenes.Pictures;
using Feria.Engine.Scenes;
using Feria.Engine.UI;
using static Feria.App.Scenes.Pictures.Theme;

namespace Feria.App.Scenes;

internal sealed partial class MainSceneBuilder
{
    /// <summary>
    /// Made with an empty text. The scanner component is not handed this label, so its text has to
    /// be set through this field.
    /// </summary>
    private Label _scannerTitle = null!;
    /// <summary>
    /// Must be set before BuildScanner, which puts the reference it finds at that moment into the
    /// list of covered objects.
    /// </summary>
    private SceneObject _standCanvas = null!;

    /// <summary>The code scanner's screen with the product panels and their table view; hidden in the AR mode.</summary>
    public void BuildScanner()
    {
        var qrController = _scene.Create("QRController");
        qrController.AddComponent(_codeScanner);

        var canvas = _ui.Canvas("QRCanvas", 20);
        canvas.AddComponent(new CoverWhileShown { covered = [_scanOverlay, _standCanvas] });
        // Light enough to see what the camera points at; the texts lie on bands of their own.
        var view = _ui.Panel(_ui.Fill(canvas, "CameraView"), Ink, 0.35f);
        var frame = _ui.Box(view, "ScanFrame", new Vector2(0.5f, 0.55f), new Vector2(360, 360));
        // The last argument holds insets from the anchors in the order left, bottom, right, top,
        // and a negative one reaches outwards: a bottom inset of -4 makes a bar 4 high along the
        // frame's upper edge.
        _ui.Panel(_ui.Rect(frame, "FrameTop", new Vector2(0, 1), Vector2.One, new Vector4(0, -4, 0, 0)), Coral);
        _ui.Panel(_ui.Rect(frame, "FrameBottom", Vector2.Zero, new Vector2(1, 0), new Vector4(0, 0, 0, -4)), Coral);
        var scanLine = _ui.Panel(_ui.Rect(frame, "ScanLineObj", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector4(8, -2, 8, -2)), Coral, 0.8f);

        // Anchored to the top edge, the insets -170 and 100 give a band from 100 to 170 below it.
        _scannerTitle = _ui.Text(_ui.Rect(canvas, "TitleArea", new Vector2(0, 1), Vector2.One, new Vector4(24, -170, 24, 100)), "Title", "", 26, Alignment.Center, White);
        var prompt = _ui.Text(_ui.Rect(canvas, "PromptArea", new Vector2(0, 0.2f), new Vector2(1, 0.27f), new Vector4(24, 0, 24, 0)), "TxtScanQR", "Escanea un código QR.", 22, Alignment.Center, White);
        var torch = _ui.Box(canvas, "TorchButton", new Vector2(0, 0), new Vector2(84, 84), new Vector2(70, 80));
        var back = _ui.Box(canvas, "BtnReturnAR", new Vector2(1, 0), new Vector2(84, 84), new Vector2(-70, 80));
        var waiting = Spinning(canvas, "LoaderWaitingToScan", new Vector2(0.5f, 0.55f), "Buscando un código…");
        var logoWait = Spinning(canvas, "LoaderWaitLogoLoad", new Vector2(0.5f, 0.75f), "Cargando el logotipo…");
        // The label that comes with this spinner is discarded; the one given to the scanner as
        // txtLoader is made separately on the next line.
        var loaderAnim = Spinning(canvas, "LoaderAnimQR", Centre, "Volviendo al modo AR…", out _);
        var loaderText = _ui.Text(_ui.Box(loaderAnim, "TxtLoaderQRArea", TopCentre, new Vector2(120, 40), new Vector2(0, -36)), "TxtLoaderQR", "", 16, Alignment.Center, White);
        var download = _ui.Text(_ui.Rect(canvas, "DownloadArea", new Vector2(0, 0.32f), new Vector2(1, 0.36f)), "TxtDownload", "", 18, Alignment.Center, White);

        // The panel fills the lower 62 per cent of the canvas and is made after the prompt and the
        // download line, so it covers both while it is up.
        var content = BuildProductPanels(canvas, out var logoImage, out var productName);
        // Above the product panel (it covers the lower part of the screen): the code read and the next scan.
        var decodedArea = _ui.Panel(_ui.Rect(canvas, "DecodedArea", new Vector2(0, 0.77f), new Vector2(1, 0.815f), new Vector4(24, 0, 24, 0)), Ink, 0.75f);
        var decoded = _ui.Text(decodedArea, "UiText", "", 18, Alignment.Center, White);
        decodedArea.AddComponent(new HintBackdrop { hint = decoded });
        var reset = _ui.Box(canvas, "ResetBtn", BottomCentre, new Vector2(260, 64), new Vector2(0, 645));
        // Between the prompt and the torch and AR buttons while no panel is up.
        reset.AddComponent(new AbovePanelWhileShown { panel = content, abovePanel = new Vector2(0, 645), withoutPanel = new Vector2(0, 160) });
        // The preview and the message are made after the panel and the buttons, so they lie over
        // them when shown.
        var preview = BuildPreview(canvas, "BgPreviewBC", out var previewImage);
        var message = MessageCard(canvas, "QRMessage", out var messageText, "BtnCloseQRMessage");

        _scanner = canvas.AddComponent(new QRDecodeTest
        {
            e_qrController = _codeScanner,
            UiText = decoded,
            resetBtn = reset,
            scanLineObj = scanLine,
            torchOnSprite = ShellPictures.TorchOn,
            torchOffSprite = ShellPictures.TorchOff,
            torchImage = null,
            txtLoader = loaderText,
            loaderAnim = loaderAnim,
            txtScan = prompt,
            ContentProduct = content,
            checkInfo = _panels,
            actions = _manager,
            loaderWaitingToScan = waiting,
            urlEnvio = UploadUrl,
            urlKardex = FetchUrl,
            message = message,
            txtMessage = messageText,
            logoL = logoImage,
            txtProductName = productName,
            defaultSprite = ShellPictures.DefaultProductLogo,
            loaderWaitLogoLoad = logoWait,
            txtDownload = download,
            isOpenBrowserIfUrl = true,
        });
        // Button needs the scanner for its handler, and the scanner needs the Image found on the
        // torch afterwards. That is why torchImage is null at first and is filled in only after
        // this call.
        _ui.Button(torch, ShellPictures.TorchOff, White, "", 0, _scanner.toggleTorch);
        _scanner.torchImage = torch.GetComponent<Image>();
        _ui.Button(reset, null, Coral, "Escanear otro", 24, _scanner.Reset);
        reset.SetActive(false);
        _ui.Button(back, null, Indigo, "AR", 24, _scanner.ReturnMain);
        // The card's close button is found by the name that was passed to MessageCard. The two
        // strings must stay the same, or Find has nothing to return and the build fails here.
        SceneUi.Bind(message.Transform.Find("BtnCloseQRMessage")!.Owner, _scanner.CloseMessage);
        // BuildProductPanels makes the box for this button but cannot bind it, because _scanner
        // has not been created at that point. The box's name links the two methods.
        _ui.Button(content.Transform.Find("BtnCloseContent")!.Owner, ShellPictures.CloseIcon, White, "", 0, _scanner.CloseProduct);
        content.SetActive(false);

        // The manager receives the preview because the capture button in the product panel calls
        // its MakeScreenshotCB.
        _manager.bgPreviewBC = preview;
        _manager.previewScreenshotCB = previewImage;
    }

    /// <summary>
    /// The logo picture and the name label leave through the out parameters, for the scanner
    /// component, while the table parts go to _panels. Needs _manager for the capture button and a
    /// child named ScanLine in the scan overlay.
    /// </summary>
    private SceneObject BuildProductPanels(SceneObject canvas, out Image logoImage, out Label productName)
    {
        var content = _ui.Panel(_ui.Rect(canvas, "ContentProduct", Vector2.Zero, new Vector2(1, 0.62f)), Cream);
        _ui.Text(_ui.Rect(content, "ContentTitleArea", new Vector2(0, 1), Vector2.One, new Vector4(24, -60, 70, 8)), "ContentTitle", "Información del producto", 24, Alignment.Left, Indigo);
        _ui.Box(content, "BtnCloseContent", new Vector2(1, 1), new Vector2(56, 56), new Vector2(-36, -34));

        var logo = _ui.Box(content, "Logo", new Vector2(0.5f, 1), new Vector2(150, 150), new Vector2(0, -150));
        logoImage = _ui.Picture(logo, ShellPictures.DefaultProductLogo, catchesTaps: true);
        logoImage.PreserveAspect = true;
        // Has the anchor and offset of the logo and is made after it, so the spinner sits on top
        // of the picture.
        var logoLoader = Spinning(content, "ProductLogoLoader", new Vector2(0.5f, 1), "", new Vector2(0, -150));
        productName = _ui.Text(_ui.Box(content, "ProductNameArea", new Vector2(0.5f, 1), new Vector2(480, 40), new Vector2(0, -252)), "TxtProductNameCB", "", 22, Alignment.Center, Ink);

        // Two rows of three table buttons below the logo.
        string[] titles = ["Valor nutricional", "Medio ambiente", "Industria", "Responsabilidad social", "Edad mínima", "Ingredientes"];
        // titles, names, buttons and the opens array further down share one index, and the
        // initialiser of _panels picks buttons by number: 3 is social responsibility throughout.
        // Reordering one means reordering the others.
        string[] names = ["BtnValorNutricional", "BtnMedioAmbiente", "BtnIndustria", "BtnResponsabilidadSocial", "BtnEdadMinima", "BtnContenidoIngredientes"];
        var buttons = new SceneObject[6];
        for (var i = 0; i < 6; i++)
        {
            // Columns are centred at 1/6, 1/2 and 5/6 of the width. Index 4, for example, is the
            // middle of the second row: x 0.5, y 0.24.
            var anchor = new Vector2((i % 3 + 0.5f) / 3, i < 3 ? 0.42f : 0.24f);
            buttons[i] = _ui.Box(content, names[i], anchor, new Vector2(160, 86));
        }

        // Made before the table view: the enlarged table covers it rather than it covering the table.
        _ui.Button(_ui.Box(content, "BtnScreenshotCB", BottomCentre, new Vector2(240, 60), new Vector2(130, 45)), null, Indigo, "Tomar captura", 22, _manager.MakeScreenshotCB);
        var tableView = _ui.Rect(content, "TableView", Vector2.Zero, Vector2.One);
        var layout = tableView.AddComponent(new HorizontalLayoutGroup { ChildAlignment = Alignment.Center, ControlChildHeight = true, Padding = new Padding(4, 4, 70, 90), Spacing = 12 });
        // Outside the row: the enlarge toggle stretches it over its parent, which must not push the table aside.
        var logoRect = _ui.Rect(content, "LogoRect", Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>()!;
        logoRect.SizeDelta = new Vector2(0, 0);
        var nutriTable = _ui.Panel(_ui.Rect(tableView, "NutriTable", Vector2.Zero, Vector2.Zero), White);
        // Only the width is fixed here. The height of 0 is left for the row to replace, as its
        // ControlChildHeight is on.
        nutriTable.GetComponent<RectTransform>()!.SizeDelta = new Vector2(532, 0);
        nutriTable.AddComponent<Mask>();
        // The picture lies below a strip of its own for the table's controls, which would hide its title.
        var imageTable = _ui.Rect(nutriTable, "ImageTable", Vector2.Zero, Vector2.One, new Vector4(0, 0, 0, 64));
        var tableImage = _ui.Picture(imageTable, null);
        // Never stretched: a wide window widens the table view, not the table's letters.
        tableImage.PreserveAspect = true;
        var loading = Spinning(nutriTable, "Loading", Centre, "", out var loadingText);
        var center = _ui.Box(content, "Center", Centre, new Vector2(10, 10));
        // Clear and no raycast target, so it neither shows nor catches taps; _panels receives the
        // object as center.
        center.AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });

        var moreInfoButton = _ui.Box(content, "BtnMoreInfo", BottomCentre, new Vector2(240, 60), new Vector2(-130, 45));
        var moreInfo = _ui.Fill(content, "MoreInfo").AddComponent(new MoreInfo { thisButton = moreInfoButton });
        // This button and the enlarge button are both offset 32 from the table's top, the middle
        // of the strip of 64 that ImageTable leaves free.
        var closeTable = _ui.Box(nutriTable, "BtnCloseTable", new Vector2(1, 1), new Vector2(52, 52), new Vector2(-32, -32));
        var maximize = _ui.Box(nutriTable, "BtnMaximize", new Vector2(0, 1), new Vector2(120, 44), new Vector2(70, -32));
        var panelsMessage = MessageCard(content, "PanelsMessage", out var panelsText, "BtnClosePanelsMessage");

        // scanLine is the line of the AR overlay, found by name, and not the scanner's own line
        // from BuildScanner.
        _panels = _scene.Create("ProductPanels").AddComponent(new CheckInfoDownloaded
        {
            valorNutricional = buttons[0],
            responsabilidadSocial = buttons[3],
            medioAmbiente = buttons[1],
            industria = buttons[2],
            contenidoIngredientes = buttons[5],
            edadMinima = buttons[4],
            nutriTable = nutriTable,
            imgNutriTable = tableImage,
            loading = loading,
            moreInfo = moreInfo,
            logoRect = logoRect,
            imageTable = imageTable,
            horizontalLayoutGroup = layout,
            center = center,
            Logo = logo,
            logoLoader = logoLoader,
            message = panelsMessage,
            txtMessage = panelsText,
            scanLine = _scanOverlay.Transform.Find("ScanLine")!.Owner,
            txtLoading = loadingText,
            clickMax = true,
        });
        // These handlers belong to _panels, which itself had to be given the buttons first. So the
        // boxes are made early and become buttons only here, starting hidden.
        Action[] opens = [_panels.ShowTableNutr, _panels.ShowTableMA, _panels.ShowTableIN, _panels.ShowTableResp, _panels.ShowTableEM, _panels.ShowTableCI];
        for (var i = 0; i < 6; i++)
        {
            _ui.Button(buttons[i], null, White, titles[i], 17, opens[i]);
            buttons[i].SetActive(false);
        }
        _ui.Button(moreInfoButton, null, Teal, "Más información", 22, moreInfo.GoToMore);
        _ui.Button(closeTable, ShellPictures.CloseIcon, White, "", 0, _panels.CLoseTables);
        _ui.Button(maximize, null, Indigo, "Ampliar", 18, _panels.MaximizeImageTable);
        SceneUi.Bind(panelsMessage.Transform.Find("BtnClosePanelsMessage")!.Owner, _panels.CloseMessage);
        // The table and the link button start hidden, once their parts are bound. The panel around
        // them is hidden by BuildScanner, which still has its close button to bind.
        nutriTable.SetActive(false);
        moreInfoButton.SetActive(false);
        return content;
    }
}
