/*
 * Runs the main menu by switching scene objects on and off, with the menu button and the open menu
 * taking turns. The scene builder fills the public fields, and the buttons call the public
 * methods. A code mode leaves a marker in storage and swaps the AR engine for the device camera,
 * while the AR mode loads scene 0 again. ClearCache only raises a flag and makes a first deletion;
 * MenuManager, which derives from this class, carries the clearing on frame by frame and turns the
 * instruction pages.
 */
using System.Collections;
using Feria.App.Core;
using Feria.Engine.Errors;
using Feria.Engine.Media;
using Feria.Engine.Scenes;
using Feria.Engine.Text;
using Feria.Engine.UI;

namespace Feria.App.Shell;

/// <summary>
/// The main menu: the three scan modes, the menu's panels, the organiser's web pages, the scene reload with its
/// percentage, the instructions pager's opening and closing, and the start of cache clearing.
/// </summary>
public class ComponentsUI : Behaviour
{
    public SceneObject? menuContent;
    public SceneObject? btnMenu;
    public SceneObject? settings;
    public SceneObject? questions;
    public SceneObject? terminosYCondiciones;
    public SceneObject? miPerfil;
    public SceneObject? txtScan;
    public SceneObject? btnRealoadScan;
    public SceneObject? arLogo;
    public SceneObject? qrLogo;
    public SceneObject? bcLogo;
    public SceneObject? qrCanvas;
    public SceneObject? qrGameObject;
    public Label? txtTitle;
    public Behaviour? arEngineBehaviour;
    public Behaviour? deviceCameraController;
    public SceneObject? nutriInfo;
    public SceneObject? loaderAnim;
    public Label? txtLoader;
    public SceneObject? instructions;
    public SceneObject? btnNext;
    public SceneObject? btnPrev;
    public SceneObject? btnEmpezar;
    public Image? instrImage;
    /// <summary>
    /// Indexed by page together with sections and InstructionTexts, so the three must keep the same
    /// order, and MenuManager reads up to index 3.
    /// </summary>
    public List<Sprite> images = [];
    /// <summary>
    /// The instruction page now shown, counted from 0; MenuManager moves it and CloseInstructions
    /// sets it back.
    /// </summary>
    public int nClick;
    public Image? imgSection;
    public List<Sprite> sections = [];
    public Label? txtInstructions;
    public SceneObject? borrarCache;
    public Label? txtCache;
    /// <summary>
    /// True while a clearing runs: BeginClearing raises it and MenuManager.Update lowers it on the
    /// closing frame.
    /// </summary>
    public bool cache;
    /// <summary>
    /// Frames counted in the present clearing; MenuManager.Update holds it at 0 while no clearing
    /// runs.
    /// </summary>
    public int t;

    public const string BarcodeTitle = "Escanea un Código de Barras.";
    public const string QrTitle = "Escanea cualquier código QR.";

    /// <summary>The instruction texts, by page.</summary>
    public static readonly IReadOnlyList<string> InstructionTexts =
    [
        "Busca y escanea nuestros Logotipos Registrados",
        "Ve el contenido del Stand Virtual",
        "Deja de escanear el logotipo para ver el contenido y sus productos del Logotipo",
        "Interactua con el contenido digital que muestra el Logotipo",
    ];

    private FeriaApp App => FeriaApp.Of(Engine);

    private LocalStorage Storage => App.Storage;

    /// <summary>
    /// Hides the code scanner's objects whenever the behaviour is enabled, as Start does again for
    /// the opening state.
    /// </summary>
    public override void OnEnable()
    {
        qrCanvas.Require().SetActive(false);
        qrGameObject.Require().SetActive(false);
    }

    /// <summary>
    /// Puts the scene in its AR state: loader, scanner and title hidden, and only the AR badge lit.
    /// </summary>
    public override void Start()
    {
        var loading = loaderAnim.Require();
        if (loading.ActiveSelf)
        {
            loading.SetActive(false);
        }
        qrCanvas.Require().SetActive(false);
        qrGameObject.Require().SetActive(false);
        txtTitle.Require().Owner.SetActive(false);
        bcLogo.Require().SetActive(false);
        qrLogo.Require().SetActive(false);
        arLogo.Require().SetActive(true);
    }

    // Menu and its panels

    public void OpenMenu()
    {
        btnMenu.Require().SetActive(false);
        menuContent.Require().SetActive(true);
    }

    public void CloseMenu()
    {
        btnMenu.Require().SetActive(true);
        menuContent.Require().SetActive(false);
    }

    /// <summary>
    /// The menu button stays hidden from OpenMenu on; CloseSettings is what brings it back.
    /// </summary>
    public void GoToSettings()
    {
        settings.Require().SetActive(true);
        menuContent.Require().SetActive(false);
    }

    /// <summary>Closes the terms panel first when it is open on top of the settings.</summary>
    public void CloseSettings()
    {
        var terms = terminosYCondiciones.Require();
        if (terms.ActiveSelf)
        {
            terms.SetActive(false);
            // One call closes one layer: with the terms open, a second call is needed to leave the
            // settings.
            return;
        }
        btnMenu.Require().SetActive(true);
        settings.Require().SetActive(false);
    }

    public void OpenTermsAndConditions() => terminosYCondiciones.Require().SetActive(true);

    public void CloseTermCond() => terminosYCondiciones.Require().SetActive(false);

    public void GoToQuestions()
    {
        questions.Require().SetActive(true);
        menuContent.Require().SetActive(false);
    }

    public void CloseQuestions()
    {
        btnMenu.Require().SetActive(true);
        questions.Require().SetActive(false);
    }

    public void OpenMiPerfil() => miPerfil.Require().SetActive(true);

    /// <summary>
    /// The profile opens over the menu without hiding it, so closing has to hide both before the
    /// menu button returns.
    /// </summary>
    public void CloseMiperfil()
    {
        miPerfil.Require().SetActive(false);
        menuContent.Require().SetActive(false);
        btnMenu.Require().SetActive(true);
    }

    public void CloseNutriInfo() => nutriInfo.Require().SetActive(false);

    // Scan modes

    public void GoToScan() => Engine.Scenes.Load(0);

    /// <summary>
    /// The first marker is the one written and the second the one removed, so the two code modes
    /// exclude each other.
    /// </summary>
    public void GoToScanCB() => ChangeToCodeMode(StorageCatalogue.CB, StorageCatalogue.QR, BarcodeTitle, bcLogo);

    public void GoToScanQR() => ChangeToCodeMode(StorageCatalogue.QR, StorageCatalogue.CB, QrTitle, qrLogo);

    public void GoToScanAR()
    {
        ShowOnlyBadge(arLogo);
        txtTitle.Require().Owner.SetActive(false);
        // The load runs as a task over several frames, so the loader can show its percentage
        // meanwhile.
        StartTask(LoadSceneAsync(0));
    }

    /// <summary>Loads the scene in the background, showing its percentage until the switch.</summary>
    public IEnumerator LoadSceneAsync(int level)
    {
        var load = Engine.Scenes.LoadAsync(level);
        while (true)
        {
            // Tested before the loader is shown, so a load that is already done never makes it
            // appear.
            if (load.IsDone)
            {
                loaderAnim.Require().SetActive(false);
                Storage.Set(StorageCatalogue.IsClosed, 1);
                yield break;
            }
            loaderAnim.Require().SetActive(true);
            txtLoader.Require().Text = ProgressText.Format(load.Progress, ProgressText.SceneLoads);
            // Waits for the next frame; without it the loop would hold up the very frames that
            // show the progress.
            yield return null;
        }
    }

    // The organiser's web pages

    public void GoToWeb() => OpenPage(OrganiserPage.Home);

    public void OpenUrlTermCond() => OpenPage(OrganiserPage.Policies);

    public void OpenARCO() => OpenPage(OrganiserPage.PersonalData);

    public void GoToRegistro() => OpenPage(OrganiserPage.Registration);

    public void GoToEscriotrio() => OpenPage(OrganiserPage.ClientsDesk);

    public void GoToActivarStand() => OpenPage(OrganiserPage.StandActivation);

    // Instructions

    public void GoToInstructions()
    {
        // Sets up page 0 directly and leaves nClick alone, relying on CloseInstructions having put
        // it back to 0.
        instrImage.Require().Sprite = images[0];
        imgSection.Require().Sprite = sections[0];
        txtInstructions.Require().Text = InstructionTexts[0];
        btnPrev.Require().SetActive(false);
        btnNext.Require().SetActive(true);
        btnEmpezar.Require().SetActive(false);
        instructions.Require().SetActive(true);
        menuContent.Require().SetActive(false);
    }

    public void CloseInstructions()
    {
        // Without this the next opening would show page 0 while the pager went on from the old
        // page.
        nClick = 0;
        instrImage.Require().Sprite = images[0];
        imgSection.Require().Sprite = sections[0];
        btnMenu.Require().SetActive(true);
        instructions.Require().SetActive(false);
    }

    // Cache clearing

    public bool ClearCacheScreen(bool value)
    {
        borrarCache.Require().SetActive(value);
        return value;
    }

    /// <summary>Raises the clearing flag, shows the screen and deletes the download folders.</summary>
    public void ClearCache()
    {
        // Comes before the deletions, so the flag is up and the screen shown even if a folder
        // cannot be deleted.
        BeginClearing();
        try
        {
            foreach (var folder in CacheClearing.StartFolders)
            {
                Storage.DeleteFolder(folder);
            }
        }
        catch (IOException)
        {
            // Repeats the harmless steps and clears the bundle cache once more; the loop below
            // then goes through the whole list again by the other deletion path, including folders
            // the first loop had already passed.
            BeginClearing();
            try
            {
                foreach (var folder in CacheClearing.StartFolders)
                {
                    Storage.DeleteFolderUnderPrivate(folder);
                }
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                // The per-frame pass tries again on each of its frames.
                Log.Warning("Cache not deleted: " + error.Message);
            }
        }
    }

    /// <summary>
    /// Shared by both attempts of ClearCache. The flag is what makes MenuManager.Update start
    /// counting.
    /// </summary>
    private void BeginClearing()
    {
        cache = true;
        ClearCacheScreen(true);
        Storage.ClearBundleCache();
    }

    /// <summary>
    /// Switches to barcode or QR scanning within the loaded scene. For QR, it writes the QR marker,
    /// lights the QR badge, sets the QR title and removes the CB and AR markers where they exist,
    /// leaving one mode marker behind.
    /// </summary>
    private void ChangeToCodeMode(Marker written, Marker otherMode, string title, SceneObject? badge)
    {
        var titleObject = txtTitle?.Owner;
        // Matches only a title object that exists and is hidden.
        if (titleObject is { ActiveSelf: false })
        {
            titleObject.SetActive(true);
        }
        ShowOnlyBadge(badge);
        // Written before the others are deleted, so storage is not left without a mode marker in
        // between.
        Storage.WriteMarker(written, "OK");
        arEngineBehaviour.Require().Enabled = false;
        deviceCameraController.Require().Enabled = true;
        qrCanvas.Require().SetActive(true);
        qrGameObject.Require().SetActive(true);
        txtScan.Require().SetActive(false);
        btnRealoadScan.Require().SetActive(false);
        txtTitle.Require().Text = title;
        foreach (var marker in new[] { otherMode, StorageCatalogue.AR })
        {
            if (Storage.HasMarker(marker))
            {
                Storage.DeleteMarker(marker);
            }
        }
    }

    /// <summary>
    /// Compares by identity, so the argument must be one of the three badge fields; another object
    /// would leave all three dark.
    /// </summary>
    private void ShowOnlyBadge(SceneObject? shown)
    {
        foreach (var badge in new[] { bcLogo, qrLogo, arLogo })
        {
            badge.Require().SetActive(ReferenceEquals(badge, shown));
        }
    }

    /// <summary>
    /// Takes the address from the app's settings and opens it through the engine's browser service,
    /// which a tour run replaces with a recording one.
    /// </summary>
    private void OpenPage(OrganiserPage page) => Engine.Services.Browser.Open(App.Settings.OrganiserSites.AddressOf(page));
}
