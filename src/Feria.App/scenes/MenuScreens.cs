/*
 * Builds the header, the slide-in menu, its full-screen sheets and the two waiting screens, and
 * connects their buttons to the menu manager, the scanner and the settings options. BuildMenu
 * works in a fixed order: it creates the panels, passes them to a new MenuManager, binds the
 * buttons to that manager's methods, and hides the sheets last. The helpers Sheet, List,
 * CloseButton and Bind share a naming contract, since buttons and bars are found again by name.
 * The content manager, the scanner and the code scanner come from earlier steps and must be set
 * before BuildMenu runs.
 */
using System.Numerics;
using Feria.App.Scenes.Pictures;
using Feria.App.Shell;
using Feria.Engine.Scenes;
using Feria.Engine.UI;
using static Feria.App.Scenes.Pictures.Theme;

namespace Feria.App.Scenes;

internal sealed partial class MainSceneBuilder
{
    private MenuManager _menu = null!;

    /// <summary>The header with the mode badges, the menu and its panels, the instructions, the clearing screen and the reload loader.</summary>
    public void BuildMenu()
    {
        _header = _ui.Canvas("HeaderCanvas", 30);
        // Both anchors sit on the top edge, so the height comes from the -90 offset alone: the bar
        // stays 90 units high however tall the window is. Sheet uses the same 90 for its title
        // bars.
        var bar = _ui.Panel(_ui.Rect(_header, "HeaderBar", new Vector2(0, 1), Vector2.One, new Vector4(0, -90, 0, 0)), Indigo);
        _ui.Picture(_ui.Box(bar, "AppLogo", new Vector2(0, 0.5f), new Vector2(165, 48), new Vector2(100, 0)), ShellPictures.AppLogo);
        var badges = _ui.Box(bar, "ModeBadges", Centre, new Vector2(195, 42), new Vector2(60, 0));
        badges.AddComponent<MenuQRBC>();
        // The three badges fill the same box and so lie on top of one another; the menu manager
        // gets each as a separate object.
        var arLogo = _ui.Fill(badges, "ArBadge");
        _ui.Picture(arLogo, ShellPictures.ArBadge);
        var qrLogo = _ui.Fill(badges, "QrBadge");
        _ui.Picture(qrLogo, ShellPictures.QrBadge);
        var bcLogo = _ui.Fill(badges, "BcBadge");
        _ui.Picture(bcLogo, ShellPictures.BarcodeBadge);
        // Only an empty box for now. Its icon and operation are added once the menu manager
        // exists, because the manager needs this object and the button needs the manager.
        var btnMenu = _ui.Box(bar, "BtnMenu", new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-44, 0));

        var canvas = _ui.Canvas("MenuCanvas", 40);
        // Creation order is also drawing order on this canvas: later siblings cover earlier ones.
        // The sheets therefore cover the menu, and the clearing and reload screens, made last,
        // cover the sheets.
        var menuContent = BuildMenuSheet(canvas, out var items);
        var settings = Sheet(canvas, "Settings", "Ajustes", out var settingsBody);
        var terms = Sheet(canvas, "TermsAndConditions", "Términos y condiciones", out var termsBody);
        var questions = Sheet(canvas, "Questions", "Preguntas frecuentes", out var questionsBody);
        var profile = Sheet(canvas, "MiPerfil", "Mi perfil", out var profileBody);
        var nutri = Sheet(canvas, "NutriInfo", "Información nutrimental", out var nutriBody);
        var instructions = Sheet(canvas, "Instructions", "Instrucciones", out var instructionsBody);
        // Opaque: the settings below would show through and run into the spinner.
        var clearing = _ui.Panel(_ui.Fill(canvas, "BorrarCache"), Ink);
        // The spinner's own flag is switched on, so it appears as soon as the panel around it is
        // activated.
        Spinning(clearing, "ClearingSpinner", new Vector2(0.5f, 0.55f), "").SetActive(true);
        var txtCache = _ui.Text(_ui.Rect(clearing, "TxtCacheArea", new Vector2(0, 0.38f), new Vector2(1, 0.46f)), "TxtCache", CacheClearing.ClearingText, 30, Alignment.Center, White);
        clearing.SetActive(false);
        var loaderAnim = _ui.Panel(_ui.Fill(canvas, "LoaderAnim"), Indigo, 0.85f);
        Spinning(loaderAnim, "ReloadSpinner", new Vector2(0.5f, 0.55f), "Cargando el modo AR…").SetActive(true);
        var txtLoader = _ui.Text(_ui.Rect(loaderAnim, "TxtLoaderArea", new Vector2(0, 0.4f), new Vector2(1, 0.46f)), "TxtLoaderMenu", "", 34, Alignment.Center, White);

        // Picture, section and text all start at index 0, so the first page is consistent before
        // any paging. The menu manager receives the picture and section lists further down; adding
        // a page means keeping these lists and InstructionTexts in step.
        var instrImage = _ui.Picture(_ui.Box(instructionsBody, "InstrImage", new Vector2(0.5f, 0.68f), new Vector2(480, 360)), ShellPictures.InstructionImages[0]);
        var instrSection = _ui.Picture(_ui.Box(instructionsBody, "InstrSection", new Vector2(0.5f, 0.42f), new Vector2(220, 48)), ShellPictures.InstructionSections[0]);
        var instrText = _ui.Text(_ui.Rect(instructionsBody, "InstrTextArea", new Vector2(0, 0.22f), new Vector2(1, 0.38f), new Vector4(30, 0, 30, 0)), "TxtInstructions", ComponentsUI.InstructionTexts[0], 24, Alignment.Center, Ink);
        var instrPrev = _ui.Box(instructionsBody, "InstrPrev", new Vector2(0.5f, 0.135f), new Vector2(180, 66), new Vector2(-110, 0));
        var instrNext = _ui.Box(instructionsBody, "InstrNext", new Vector2(0.5f, 0.135f), new Vector2(180, 66), new Vector2(110, 0));
        // Same place and size as InstrNext, and made after it, so it covers that button when both
        // are active. The previous button mirrors them: centres 220 apart less a width of 180
        // leaves a gap of 40.
        var instrStart = _ui.Box(instructionsBody, "InstrStart", new Vector2(0.5f, 0.135f), new Vector2(180, 66), new Vector2(110, 0));
        var instrClear = _ui.Box(instructionsBody, "InstrClearCache", new Vector2(0.5f, 0.045f), new Vector2(340, 44));

        // Collects objects from several steps: the label comes from the content manager, the
        // canvas from the scanner's owner and the camera object from the code scanner's owner. The
        // button bindings below need this instance, so it has to be created before them.
        _menu = _scene.Create("Menu").AddComponent(new MenuManager
        {
            menuContent = menuContent,
            btnMenu = btnMenu,
            settings = settings,
            questions = questions,
            terminosYCondiciones = terms,
            miPerfil = profile,
            txtScan = _manager.bgTxtScan,
            btnRealoadScan = _btnReloadScan,
            arLogo = arLogo,
            qrLogo = qrLogo,
            bcLogo = bcLogo,
            qrCanvas = _scanner.Owner,
            qrGameObject = _codeScanner.Owner,
            txtTitle = _scannerTitle,
            arEngineBehaviour = _arCameraBehaviour,
            deviceCameraController = _codeScanner,
            nutriInfo = nutri,
            loaderAnim = loaderAnim,
            txtLoader = txtLoader,
            instructions = instructions,
            btnNext = instrNext,
            btnPrev = instrPrev,
            btnEmpezar = instrStart,
            instrImage = instrImage,
            images = [.. ShellPictures.InstructionImages],
            imgSection = instrSection,
            sections = [.. ShellPictures.InstructionSections],
            txtInstructions = instrText,
            borrarCache = clearing,
            txtCache = txtCache,
        });
        // Switches off the component only, not the object that owns it; the menu manager holds
        // both, as deviceCameraController and qrGameObject.
        _codeScanner.Enabled = false;
        var menu = _menu;
        // Added before its two panels exist, because the settings list needs its methods as
        // operations; the panel fields are filled in further down.
        var options = settings.AddComponent<ControllOptions>();
        // The switch sits on the panel it is given. A button calls Show directly, so the call gets
        // through even while that panel is inactive.
        var nutriSwitch = nutri.AddComponent(new PanelSwitch { panel = nutri });

        _ui.Button(btnMenu, ShellPictures.MenuIcon, Indigo, "", 0, menu.OpenMenu);
        Bind(items, "MenuAR", menu.CloseMenu, menu.GoToScanAR);
        // The QR and barcode entries share the same scanner calls and differ only in the mode they
        // go to, so a change to one usually belongs in the other too.
        Bind(items, "MenuQR", menu.CloseMenu, menu.GoToScanQR, _scanner.CloseProduct, _scanner.Play, _scanner.ChangeScan);
        Bind(items, "MenuBarcode", menu.CloseMenu, menu.GoToScanCB, _scanner.CloseProduct, _scanner.Play, _scanner.ChangeScan);
        Bind(items, "MenuInstructions", menu.GoToInstructions);
        Bind(items, "MenuProfile", menu.OpenMiPerfil);
        Bind(items, "MenuSettings", menu.GoToSettings);
        Bind(items, "MenuQuestions", menu.GoToQuestions);
        Bind(items, "MenuNutriInfo", nutriSwitch.Show, menu.CloseMenu);
        Bind(items, "MenuWeb", menu.GoToWeb);
        Bind(items, "BtnCloseMenu", menu.CloseMenu);

        // Settings: the app's options and help for doubts, each a panel of its own inside the settings.
        List(settingsBody, 0.92f,
            ("BtnOpenAjustes", "Opciones de la app", options.OpenAjustes),
            ("BtnOpenTerms", "Términos y condiciones", menu.OpenTermsAndConditions),
            ("BtnPolicies", "Políticas de privacidad", menu.OpenUrlTermCond),
            ("BtnArco", "Mis datos personales (ARCO)", menu.OpenARCO),
            ("BtnOpenDudas", "¿Tienes dudas?", options.OpenDudas));
        // Made after the list, so they cover it.
        var optionsPanel = _ui.Panel(_ui.Rect(settingsBody, "Ajustes", Vector2.Zero, Vector2.One), White);
        var doubtsPanel = _ui.Panel(_ui.Rect(settingsBody, "Dudas", Vector2.Zero, Vector2.One), White);
        options.ajsutes = optionsPanel;
        options.dudas = doubtsPanel;
        // BtnWalkthroughAgain has no operation here and BuildMenu binds none to it, so it does
        // nothing until a later step binds it.
        List(optionsPanel, 0.92f,
            ("BtnWalkthroughAgain", "Ver la guía de inicio", null),
            ("BtnClearCache", "Borrar contenido descargado", menu.ClearCache),
            ("BtnCloseAjustes", "Volver", options.CloseAjustes));
        _ui.Text(_ui.Rect(doubtsPanel, "DoubtsTextArea", new Vector2(0, 0.55f), new Vector2(1, 0.95f), new Vector4(24, 0, 24, 0)), "TxtDudas", ShellTexts.Doubts, 22, Alignment.Top, Ink);
        // Starts at 0.5 because the text area above ends at 0.55. The terms, profile and nutrition
        // sheets divide their bodies the same way, so a longer text means moving both fractions.
        List(doubtsPanel, 0.5f,
            ("BtnEscritorio", "Escritorio de clientes", menu.GoToEscriotrio),
            ("BtnSitioFeria", "Sitio de la Feria", menu.GoToWeb),
            ("BtnCloseDudas", "Volver", options.CloseDudas));
        // Hidden separately because the loop at the end covers only the outer sheets. Left active,
        // these two would cover the settings list as soon as the settings opened.
        optionsPanel.SetActive(false);
        doubtsPanel.SetActive(false);
        CloseButton(settings, "BtnCloseSettings", menu.CloseSettings);

        _ui.Text(_ui.Rect(termsBody, "TermsTextArea", new Vector2(0, 0.3f), new Vector2(1, 0.95f), new Vector4(24, 0, 24, 0)), "TxtTerms", ShellTexts.Terms, 21, Alignment.Top, Ink);
        List(termsBody, 0.25f, ("BtnReadPolicies", "Leer las políticas completas", menu.OpenUrlTermCond));
        CloseButton(terms, "BtnCloseTerms", menu.CloseTermCond);

        _ui.Text(_ui.Rect(questionsBody, "QuestionsTextArea", new Vector2(0, 0.1f), new Vector2(1, 0.95f), new Vector4(24, 0, 24, 0)), "TxtQuestions", ShellTexts.Questions, 21, Alignment.Top, Ink);
        CloseButton(questions, "BtnCloseQuestions", menu.CloseQuestions);

        _ui.Text(_ui.Rect(profileBody, "ProfileTextArea", new Vector2(0, 0.62f), new Vector2(1, 0.95f), new Vector4(24, 0, 24, 0)), "TxtProfile", ShellTexts.Profile, 22, Alignment.Top, Ink);
        List(profileBody, 0.58f,
            ("BtnRegistro", "Registrarme", menu.GoToRegistro),
            ("BtnEscritorioPerfil", "Escritorio de clientes", menu.GoToEscriotrio),
            ("BtnActivarStand", "Activar mi stand", menu.GoToActivarStand));
        CloseButton(profile, "BtnCloseProfile", menu.CloseMiperfil);

        _ui.Text(_ui.Rect(nutriBody, "NutriTextArea", new Vector2(0, 0.5f), new Vector2(1, 0.95f), new Vector4(24, 0, 24, 0)), "TxtNutriInfo", ShellTexts.NutriInfo, 22, Alignment.Top, Ink);
        List(nutriBody, 0.45f, ("BtnNutriScan", "Escanear un código de barras", menu.GoToScanCB));
        // This button already has GoToScanCB from the list; these calls are bound to it in a
        // second step. The list has to come first, or Find has no row to return.
        SceneUi.Bind(nutriBody.Transform.Find("BtnNutriScan")!.Owner, _scanner.Play, _scanner.ChangeScan, menu.CloseNutriInfo);
        CloseButton(nutri, "BtnCloseNutriInfo", menu.CloseNutriInfo);

        _ui.Button(instrPrev, null, Mist, "Anterior", 22, menu.PrevInstruction);
        _ui.Button(instrNext, null, Teal, "Siguiente", 22, menu.NextInstruction);
        _ui.Button(instrStart, null, Coral, "¡A escanear!", 22, menu.CloseInstructions);
        _ui.Button(instrClear, null, White, "Borrar contenido descargado", 16, menu.ClearCache);
        CloseButton(instructions, "BtnCloseInstructions", menu.CloseInstructions);

        // Hides the sheets after they have been filled and wired. A new sheet has to be added to
        // this array, or it stays active when the scene is built. The clearing screen was already
        // switched off above.
        foreach (var panel in new[] { menuContent, settings, terms, questions, profile, nutri, instructions })
        {
            panel.SetActive(false);
        }
    }

    /// <summary>
    /// Returns the shade, which is what opens and closes, and gives out the white sheet inside it,
    /// whose direct children are the buttons to bind. The sheet starts at 0.22 of the width, so on
    /// a canvas 1000 units wide the left 220 show only the dimmed view. The buttons get no
    /// operations because the menu manager, which needs the returned shade, does not exist yet.
    /// </summary>
    private SceneObject BuildMenuSheet(SceneObject canvas, out SceneObject items)
    {
        var shade = _ui.Panel(_ui.Fill(canvas, "MenuContent"), Ink, 0.45f);
        var sheet = _ui.Panel(_ui.Rect(shade, "MenuSheet", new Vector2(0.22f, 0), Vector2.One), White);
        _ui.Panel(_ui.Rect(sheet, "MenuSheetHeader", new Vector2(0, 1), Vector2.One, new Vector4(0, -90, 0, 0)), Indigo);
        // The right inset of 80 keeps the title clear of the close button, which is 60 wide and
        // set 40 in from that edge.
        _ui.Text(_ui.Rect(sheet, "MenuTitleArea", new Vector2(0, 1), Vector2.One, new Vector4(24, -90, 80, 0)), "MenuTitle", "Menú", 28, Alignment.Left, White);
        items = sheet;
        _ui.Button(_ui.Box(sheet, "BtnCloseMenu", new Vector2(1, 1), new Vector2(60, 60), new Vector2(-40, -45)), null, Indigo, "×", 34);
        // BuildMenu looks these names up as literal strings, so renaming one here without changing
        // its Bind call breaks the scene build.
        List(sheet, 0.86f,
            ("MenuAR", "Modo AR", null),
            ("MenuQR", "Escanear código QR", null),
            ("MenuBarcode", "Escanear código de barras", null),
            ("MenuInstructions", "Instrucciones", null),
            ("MenuProfile", "Mi perfil", null),
            ("MenuSettings", "Ajustes", null),
            ("MenuQuestions", "Preguntas frecuentes", null),
            ("MenuNutriInfo", "Información nutrimental", null),
            ("MenuWeb", "Sitio de la Feria", null));
        return shade;
    }

    /// <summary>A full-screen panel with a title bar; its body is the area below the bar.</summary>
    private SceneObject Sheet(SceneObject canvas, string name, string title, out SceneObject body)
    {
        var sheet = _ui.Panel(_ui.Fill(canvas, name), Cream);
        // CloseButton finds this bar by the sheet's name plus "Bar", so the suffix must stay the
        // same in both places.
        var bar = _ui.Panel(_ui.Rect(sheet, name + "Bar", new Vector2(0, 1), Vector2.One, new Vector4(0, -90, 0, 0)), Indigo);
        // The left inset of 90 leaves room for the back button that CloseButton puts in the bar.
        _ui.Text(_ui.Rect(bar, name + "TitleArea", Vector2.Zero, Vector2.One, new Vector4(90, 0, 24, 0)), name + "Title", title, 26, Alignment.Left, White);
        // Inset by 90 at the top to match the bar. The body is the bar's sibling, so rows listed
        // in it are looked up from the body, not from the sheet.
        body = _ui.Rect(sheet, name + "Body", Vector2.Zero, Vector2.One, new Vector4(0, 0, 0, 90));
        return sheet;
    }

    /// <summary>
    /// Works only on objects made by Sheet: without a child bar of the expected name, Find yields
    /// nothing and the call throws.
    /// </summary>
    private void CloseButton(SceneObject sheet, string name, Action close)
        => _ui.Button(_ui.Box(sheet.Transform.Find(sheet.Name + "Bar")!.Owner, name, new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(44, 0)), ShellPictures.BackIcon, Indigo, "", 0, close);

    /// <summary>A column of wide buttons from the top fraction down; a button without operation is bound later.</summary>
    private SceneObject List(SceneObject parent, float top, params (string Name, string Caption, Action? Operation)[] entries)
    {
        // Row i is placed at -36 - i * 84 from the top line: -36 for the first, -372 for the
        // fifth, -708 for the ninth. With a height of 70 that leaves 14 between rows. The spacing
        // is fixed while the top is a fraction, so a long list can run past the bottom of a short
        // parent. No entries means no rows.
        for (var i = 0; i < entries.Length; i++)
        {
            var (name, caption, operation) = entries[i];
            var row = _scene.Create(name, parent);
            // The anchors span the full width at one height, so the size is the parent's width
            // less 40, and exactly 70 high.
            row.AddComponent(new RectTransform
            {
                AnchorMin = new Vector2(0, top),
                AnchorMax = new Vector2(1, top),
                SizeDelta = new Vector2(-40, 70),
                AnchoredPosition = new Vector2(0, -36 - i * 84),
            });
            // A missing operation becomes an empty list, so the button never receives a null
            // delegate.
            _ui.Button(row, null, Mist, caption, 22, operation is null ? [] : [operation]);
        }
        // This is the parent that was passed in, not a new container; the rows are its direct
        // children.
        return parent;
    }

    /// <summary>
    /// The name has to match a child that already exists under the parent; a misspelt one throws
    /// while the scene is being built, not when the button is pressed.
    /// </summary>
    private static void Bind(SceneObject parent, string name, params Action[] operations)
        => SceneUi.Bind(parent.Transform.Find(name)!.Owner, operations);
}
