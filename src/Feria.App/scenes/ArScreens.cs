/*
 * Builds the main scene's interface in code: the overlay for scanning, the stand and product
 * screens and the screenshot preview. BuildScanOverlay has to run first; it leaves the reload
 * button in a field and hands most other parts out in a ScanOverlay. BuildStandScreens needs that
 * button and a finished _manager: it binds the buttons that had to wait and gives the manager and
 * the tracking handler the objects they work with. The canvas numbers decide what covers what: 5
 * for scanning, 10 for the stand, 50 for messages.
 */
using System.Numerics;
using Feria.App.Ar;
using Feria.App.Scenes.Pictures;
using Feria.App.Shell;
using Feria.Engine.Scenes;
using Feria.Engine.UI;
using static Feria.App.Scenes.Pictures.Theme;

namespace Feria.App.Scenes;

internal sealed partial class MainSceneBuilder
{

    /// <summary>A turning ring with a caption below it, hidden until someone shows it.</summary>
    private SceneObject Spinning(SceneObject parent, string name, Vector2 anchor, string caption, out Label captionLabel, Vector2 offset = default)
    {
        // The caption below takes the lower 0.4 of this box, 52 of its 130 units, which leaves 78
        // above it for the ring of 64.
        var obj = _ui.Box(parent, name, anchor, new Vector2(300, 130), offset);
        var ring = _ui.Box(obj, name + "Ring", TopCentre, new Vector2(64, 64), new Vector2(0, -36));
        _ui.Picture(ring, ShellPictures.SpinnerRing);
        // The Spinner sits on the box but is given the ring's rectangle, so the ring turns while
        // the caption stays level, and hiding the box hides both.
        obj.AddComponent(new Spinner { Progress = ring.GetComponent<RectTransform>() });
        captionLabel = _ui.Text(_ui.Rect(obj, name + "Caption", Vector2.Zero, new Vector2(1, 0.4f)), name + "Text", caption, 18, Alignment.Center, White);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// For callers that keep the caption as it is: the label is still made, only its reference is
    /// dropped.
    /// </summary>
    private SceneObject Spinning(SceneObject parent, string name, Vector2 anchor, string caption, Vector2 offset = default)
        => Spinning(parent, name, anchor, caption, out _, offset);

    /// <summary>A message card with its text and a close button bound to the operations given.</summary>
    private SceneObject MessageCard(SceneObject parent, string name, out Label text, string closeName, params Action[] close)
    {
        var card = _ui.Panel(_ui.Box(parent, name, Centre, new Vector2(440, 260)), White);
        text = _ui.Text(_ui.Rect(card, name + "Body", new Vector2(0, 0.35f), Vector2.One, new Vector4(24, 0, 24, 24)), name + "Text", "", 22);
        // With no operations given, the button is made without any and has to be bound later,
        // found by closeName.
        _ui.Button(_ui.Box(card, closeName, BottomCentre, new Vector2(200, 56), new Vector2(0, 50)), null, Teal, "Entendido", 22, close);
        card.SetActive(false);
        return card;
    }

    private void BuildScanOverlay(out ScanOverlay overlay)
    {
        var canvas = _ui.Canvas("ScanCanvas", 5);
        // Kept in a field because the ScanOverlay handed out at the end does not carry the canvas
        // itself.
        _scanOverlay = canvas;

        var scanLine = _ui.Panel(_ui.Rect(canvas, "ScanLine", new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.5f), new Vector4(0, -2, 0, -2)), Coral, 0.8f);
        // The recognised logo's details: a card below the header, above where the stand stands, shown while it has text.
        var infoArea = _ui.Panel(_ui.Rect(canvas, "CloudTargetInfoArea", new Vector2(0, 1), Vector2.One, new Vector4(16, -194, 16, 104)), White, 0.94f);
        // Both anchors lie on the card's left edge, so the right inset of -6 makes a strip 6 units
        // wide. The card's text starts at 18, clear of it.
        var accent = _ui.Panel(_ui.Rect(infoArea, "CloudTargetInfoAccent", Vector2.Zero, new Vector2(0, 1), new Vector4(0, 0, -6, 0)), Teal);
        var info = _ui.Text(_ui.Rect(infoArea, "CloudTargetInfoText", Vector2.Zero, Vector2.One, new Vector4(18, 6, 10, 6)), "CloudTargetInfo", "", 14, Alignment.TopLeft, Ink);
        // Neither the card nor its strip takes touches, so a tap on them goes to what lies behind.
        infoArea.GetComponent<Image>()!.RaycastTarget = false;
        accent.GetComponent<Image>()!.RaycastTarget = false;
        // The strip is a panel of its own and needs its own backdrop; with the same label as hint,
        // card and strip come and go together.
        infoArea.AddComponent(new HintBackdrop { hint = info });
        accent.AddComponent(new HintBackdrop { hint = info });
        // Recognition's status at the right below the card: a viewfinder, white while on and grey while off, on a dark
        // disc that keeps it readable over any wall, with a coral dot while a request is out.
        var status = _ui.Box(canvas, "CloudStatus", new Vector2(1, 1), new Vector2(40, 40), new Vector2(-36, -226));
        status.AddComponent(new Image { Sprite = ShellPictures.Disc, Color = Ui(Ink, 0.7f), RaycastTarget = false });
        // AddComponent returns the component, so idle and activity are Images, not scene objects,
        // and are handed to the overlay as such.
        var idle = _ui.Box(status, "CloudIdleIcon", Centre, new Vector2(26, 26)).AddComponent(new Image { Sprite = ShellPictures.RecognitionIcon, Color = Ui(White), RaycastTarget = false });
        var activity = _ui.Box(status, "CloudActivityIcon", new Vector2(1, 1), new Vector2(12, 12), new Vector2(-5, -5)).AddComponent(new Image { Sprite = ShellPictures.Disc, Color = Ui(Coral), RaycastTarget = false });

        // Reaches from 150 to 240 units above the lower edge, so it is 90 high. The walk hint
        // takes 122 to 150 and just touches it, so moving one means moving the other.
        var bgTxtScan = _ui.Panel(_ui.Rect(canvas, "BgTxtScan", Vector2.Zero, new Vector2(1, 0), new Vector4(24, 150, 24, -240)), Ink, 0.75f);
        var txtScan = _ui.Text(bgTxtScan, "TxtScan", ScanHint.AimAtImage, 22, Alignment.Center, White);
        bgTxtScan.AddComponent(new HintBackdrop { hint = txtScan });
        // Without a hint no object is made, so code that looks for WalkHintObject has to allow for
        // its absence.
        if (_app.WalkHint is { } walkHint)
        {
            var walkArea = _ui.Panel(_ui.Rect(canvas, FeriaApp.WalkHintObject, Vector2.Zero, new Vector2(1, 0), new Vector4(24, 122, 24, -150)), Indigo, 0.85f);
            walkArea.GetComponent<Image>()!.RaycastTarget = false;
            _ui.Text(walkArea, "TxtWalkHint", walkHint, 16, Alignment.Center, White);
        }
        // Made without an operation; BuildStandScreens binds it through the field.
        _btnReloadScan = _ui.Button(_ui.Box(canvas, "BtnReloadScan", BottomCentre, new Vector2(300, 70), new Vector2(0, 80)), null, Coral, "Escanear de nuevo", 24);
        var loaderWaiting = Spinning(canvas, "LoaderWaiting", Centre, "Buscando logotipos…", new Vector2(0, -140));
        var loaderClickWait = Spinning(canvas, "LoaderClickWait", Centre, "Un momento…");
        var loader = Spinning(canvas, "Loader", Centre, "Descargando el stand…", out _);
        // Uses the anchor and offset of the spinner's ring, so the progress text stands inside the
        // ring; as a child of the loader it is shown and hidden with it.
        var progress = _ui.Text(_ui.Box(loader, "DownloadProgressArea", TopCentre, new Vector2(120, 40), new Vector2(0, -36)), "DownloadProgress", "", 16, Alignment.Center, White);
        var logoLoader = Spinning(canvas, "LogoLoader", new Vector2(0.5f, 0.75f), "Cargando el logotipo…");
        var noInternet = _ui.Panel(_ui.Rect(canvas, "MessageNoInternet", new Vector2(0, 1), Vector2.One, new Vector4(24, -200, 24, 110)), Coral);
        _ui.Text(noInternet, "TxtNoInternet", "Sin conexión: no pudimos traer el stand. Revisa tu internet.", 20, Alignment.Center, White);
        noInternet.SetActive(false);
        // Only a container, a band from 30% to 45% of the height with nothing in it yet.
        var mapButtons = _ui.Rect(canvas, "ContainerBtnTest", new Vector2(0, 0.3f), new Vector2(1, 0.45f));
        var safeArea = _ui.Panel(_ui.Fill(canvas, "SafeArea"), Ink, 0.4f);
        safeArea.SetActive(false);

        // Messages come from every screen, so they lie above all but the walkthrough; the close button is bound once the manager exists.
        var message = MessageCard(_ui.Canvas("MessageCanvas", 50), "MessageGO", out var messageText, "BtnCloseMessage");

        // Passed by position, with several arguments of the same type side by side, so two swapped
        // ones could still compile. Note that activity goes before idle, against the order in
        // which they are made.
        overlay = new ScanOverlay(loader, progress, message, messageText, bgTxtScan, txtScan, loaderWaiting, loaderClickWait,
            noInternet, mapButtons, safeArea, logoLoader, scanLine, info, activity, idle);
    }

    /// <summary>The stand canvas shown when the logo leaves the view: the stand picture, products and screenshot preview.</summary>
    public void BuildStandScreens()
    {
        // The buttons below are bound to this instance, so _manager has to be set, with its
        // MessageGO, before this method is called.
        var manager = _manager;
        // Single throws unless the scene holds exactly one such component. Inactive objects count,
        // so the handler is found while hidden, and a second one on a hidden object would break
        // the build of the scene. The same goes for the AR behaviour on the next line.
        var tracking = _scene.FindAllByType<CloudTrackableEventHandler>(includeInactive: true).Single();
        var arBehaviour = _scene.FindAllByType<ArBehaviour>(includeInactive: true).Single();
        // Found by name: the string has to match the closeName that BuildScanOverlay gave to
        // MessageCard, or the lookup ends in a null reference here.
        SceneUi.Bind(manager.MessageGO!.Transform.Find("BtnCloseMessage")!.Owner, manager.CloseMessageGO);
        // One tap has to reach both the manager and the AR behaviour, so their three operations
        // are bound together.
        SceneUi.Bind(_btnReloadScan, manager.ClickOnScreenToScan, arBehaviour.ResetScan, manager.RestoreModelScale);

        var canvas = _ui.Canvas("StandCanvas", 10);
        var bg = _ui.Panel(_ui.Fill(canvas, "StandBG"), Cream);
        _ui.Text(_ui.Rect(bg, "StandTitleArea", new Vector2(0, 1), Vector2.One, new Vector4(24, -190, 24, 100)), "StandTitle", "Stand Virtual", 32, Alignment.Center, Indigo);
        var picture = _ui.Box(bg, "StandPicture", new Vector2(0.5f, 0.62f), new Vector2(480, 300));
        var standImage = _ui.Picture(picture, ShellPictures.StandPlaceholder);
        // Stand pictures and logos come in their exhibitors' proportions.
        standImage.PreserveAspect = true;
        var products = _ui.Button(_ui.Box(bg, "BtnProducts", new Vector2(0.5f, 0.36f), new Vector2(320, 70)), null, Teal, "Ver productos", 24, manager.OpenProductsScreen);
        _ui.Button(_ui.Box(bg, "BtnScreenshot", new Vector2(0.5f, 0.27f), new Vector2(320, 70)), null, Indigo, "Tomar captura", 24, manager.MakeScreenshot);
        var close = _ui.Button(_ui.Box(bg, "BtnCloseTarget", new Vector2(0.5f, 0.18f), new Vector2(320, 70)), null, Mist, "Volver a escanear", 24, tracking.CloseCanvas);

        // A screen inside the stand canvas, not a canvas of its own, so it disappears with the
        // stand. It starts hidden and waits for the products button.
        var productsScreen = _ui.Panel(_ui.Fill(canvas, "ScreenProducts"), Cream);
        _ui.Text(_ui.Rect(productsScreen, "ProductsTitleArea", new Vector2(0, 1), Vector2.One, new Vector4(24, -190, 24, 100)), "ProductsTitle", "Productos del stand", 30, Alignment.Center, Indigo);
        var productCard = _ui.Panel(_ui.Box(productsScreen, "ProductCard", new Vector2(0.5f, 0.55f), new Vector2(420, 480)), White);
        var productImage = _ui.Picture(_ui.Box(productCard, "ProductImage", new Vector2(0.5f, 0.6f), new Vector2(340, 300)), ShellPictures.DefaultProductLogo);
        productImage.PreserveAspect = true;
        var productName = _ui.Text(_ui.Rect(productCard, "ProductNameArea", Vector2.Zero, new Vector2(1, 0.22f), new Vector4(16, 8, 16, 0)), "TxtProductName", "", 24, Alignment.Center, Ink);
        // Previous, close and next share one row: their centres lie at -150, 0 and 150 and their
        // widths are 90, 160 and 90, so the middle one ends at 80 and the right one starts at 105,
        // a gap of 25 on each side.
        var prev = _ui.Button(_ui.Box(productsScreen, "BtnPrevProduct", new Vector2(0.5f, 0.2f), new Vector2(90, 70), new Vector2(-150, 0)), null, Teal, "‹", 40, manager.PrevProduct);
        var next = _ui.Button(_ui.Box(productsScreen, "BtnNextProduct", new Vector2(0.5f, 0.2f), new Vector2(90, 70), new Vector2(150, 0)), null, Teal, "›", 40, manager.NextProduct);
        _ui.Button(_ui.Box(productsScreen, "BtnCloseProducts", new Vector2(0.5f, 0.2f), new Vector2(160, 70)), null, Mist, "Cerrar", 24, manager.CloseProductsScreen);
        productsScreen.SetActive(false);

        var preview = BuildPreview(canvas, "BgPreview", out var previewImage);

        // The buttons above already hold the manager's methods, but those run only on a tap, when
        // these fields are set. A field forgotten here would therefore show only in use, not while
        // the scene is built.
        manager.BG = bg;
        manager.btnProducts = products;
        manager.screenProducts = productsScreen;
        manager.btnCloseTarget = close;
        manager.btnPrevProduct = prev;
        manager.btnNextProduct = next;
        manager.bgPreview = preview;
        manager.previewScreenshot = previewImage;
        manager.txtProductName = productName;
        manager.productImage = productImage;
        manager.virtualStandImg = standImage;
        // The close button calls the handler's CloseCanvas, so the handler needs the canvas as
        // well as this builder.
        tracking.standCanvas = canvas;
        _standCanvas = canvas;
    }

    /// <summary>
    /// Returns the hidden screen and, through image, the picture area, still without a capture. The
    /// name is the prefix of the children's names, and the two buttons need _manager to be set.
    /// </summary>
    private SceneObject BuildPreview(SceneObject canvas, string name, out RawImage image)
    {
        // Opaque: the screen below would show through and mix its title with this one.
        var preview = _ui.Panel(_ui.Fill(canvas, name), Ink);
        _ui.Text(_ui.Rect(preview, name + "TitleArea", new Vector2(0, 1), Vector2.One, new Vector4(24, -190, 24, 100)), name + "Title", "Tu captura del stand", 28, Alignment.Center, White);
        // About 9:16 upright, as 300 × 16 / 9 is 533. A capture of another shape keeps its
        // proportions, and the white frame shows along its sides.
        var frame = _ui.Panel(_ui.Box(preview, name + "Frame", new Vector2(0.5f, 0.52f), new Vector2(300, 533)), White);
        // The capture has the window's shape, which its user may have made wide.
        image = _ui.Fill(frame, name + "Screenshot").AddComponent(new RawImage { RaycastTarget = false, PreserveAspect = true });
        // The two buttons are 200 wide with centres at -110 and 110, so one ends at -10 and the
        // other starts at 10, 20 units apart.
        _ui.Button(_ui.Box(preview, name + "Share", new Vector2(0.5f, 0.13f), new Vector2(200, 70), new Vector2(-110, 0)), null, Coral, "Compartir", 24, _manager.Share);
        _ui.Button(_ui.Box(preview, name + "Close", new Vector2(0.5f, 0.13f), new Vector2(200, 70), new Vector2(110, 0)), null, Mist, "Cerrar", 24, _manager.ClosePreview);
        preview.SetActive(false);
        return preview;
    }
}
