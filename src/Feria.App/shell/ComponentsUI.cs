using System.Collections;
using Feria.App.Ar;
using Feria.App.Core;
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
    public List<Sprite> images = [];
    public int nClick;
    public Image? imgSection;
    public List<Sprite> sections = [];
    public Label? txtInstructions;
    public SceneObject? borrarCache;
    public Label? txtCache;
    public bool cache;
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

    public override void OnEnable()
    {
        qrCanvas.Require(nameof(qrCanvas)).SetActive(false);
        qrGameObject.Require(nameof(qrGameObject)).SetActive(false);
    }

    public override void Start()
    {
        var loading = loaderAnim.Require(nameof(loaderAnim));
        if (loading.ActiveSelf)
        {
            loading.SetActive(false);
        }
        qrCanvas.Require(nameof(qrCanvas)).SetActive(false);
        qrGameObject.Require(nameof(qrGameObject)).SetActive(false);
        txtTitle.Require(nameof(txtTitle)).Owner.SetActive(false);
        bcLogo.Require(nameof(bcLogo)).SetActive(false);
        qrLogo.Require(nameof(qrLogo)).SetActive(false);
        arLogo.Require(nameof(arLogo)).SetActive(true);
    }

    // Menu and its panels

    public void OpenMenu()
    {
        btnMenu.Require(nameof(btnMenu)).SetActive(false);
        menuContent.Require(nameof(menuContent)).SetActive(true);
    }

    public void CloseMenu()
    {
        btnMenu.Require(nameof(btnMenu)).SetActive(true);
        menuContent.Require(nameof(menuContent)).SetActive(false);
    }

    public void GoToSettings()
    {
        settings.Require(nameof(settings)).SetActive(true);
        menuContent.Require(nameof(menuContent)).SetActive(false);
    }

    /// <summary>Closes the terms panel first when it is open on top of the settings.</summary>
    public void CloseSettings()
    {
        var terms = terminosYCondiciones.Require(nameof(terminosYCondiciones));
        if (terms.ActiveSelf)
        {
            terms.SetActive(false);
            return;
        }
        btnMenu.Require(nameof(btnMenu)).SetActive(true);
        settings.Require(nameof(settings)).SetActive(false);
    }

    public void OpenTermsAndConditions() => terminosYCondiciones.Require(nameof(terminosYCondiciones)).SetActive(true);

    public void CloseTermCond() => terminosYCondiciones.Require(nameof(terminosYCondiciones)).SetActive(false);

    public void GoToQuestions()
    {
        questions.Require(nameof(questions)).SetActive(true);
        menuContent.Require(nameof(menuContent)).SetActive(false);
    }

    public void CloseQuestions()
    {
        btnMenu.Require(nameof(btnMenu)).SetActive(true);
        questions.Require(nameof(questions)).SetActive(false);
    }

    public void OpenMiPerfil() => miPerfil.Require(nameof(miPerfil)).SetActive(true);

    public void CloseMiperfil()
    {
        miPerfil.Require(nameof(miPerfil)).SetActive(false);
        menuContent.Require(nameof(menuContent)).SetActive(false);
        btnMenu.Require(nameof(btnMenu)).SetActive(true);
    }

    public void CloseNutriInfo() => nutriInfo.Require(nameof(nutriInfo)).SetActive(false);

    // Scan modes

    public void GoToScan() => Engine.Scenes.Load(0);

    public void GoToScanCB() => ChangeToCodeMode(StorageCatalogue.CB, StorageCatalogue.QR, BarcodeTitle, bcLogo);

    public void GoToScanQR() => ChangeToCodeMode(StorageCatalogue.QR, StorageCatalogue.CB, QrTitle, qrLogo);

    public void GoToScanAR()
    {
        ShowOnlyBadge(arLogo);
        txtTitle.Require(nameof(txtTitle)).Owner.SetActive(false);
        StartTask(LoadSceneAsync(0));
    }

    /// <summary>Loads the scene in the background, showing its percentage until the switch.</summary>
    public IEnumerator LoadSceneAsync(int level)
    {
        var load = Engine.Scenes.LoadAsync(level);
        while (true)
        {
            if (load.IsDone)
            {
                loaderAnim.Require(nameof(loaderAnim)).SetActive(false);
                Storage.Set(StorageCatalogue.IsClosed, 1);
                yield break;
            }
            loaderAnim.Require(nameof(loaderAnim)).SetActive(true);
            txtLoader.Require(nameof(txtLoader)).Text = ProgressText.Format(load.Progress, ProgressText.SceneLoads);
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
        instrImage.Require(nameof(instrImage)).Sprite = images[0];
        imgSection.Require(nameof(imgSection)).Sprite = sections[0];
        txtInstructions.Require(nameof(txtInstructions)).Text = InstructionTexts[0];
        btnPrev.Require(nameof(btnPrev)).SetActive(false);
        btnNext.Require(nameof(btnNext)).SetActive(true);
        btnEmpezar.Require(nameof(btnEmpezar)).SetActive(false);
        instructions.Require(nameof(instructions)).SetActive(true);
        menuContent.Require(nameof(menuContent)).SetActive(false);
    }

    public void CloseInstructions()
    {
        nClick = 0;
        instrImage.Require(nameof(instrImage)).Sprite = images[0];
        imgSection.Require(nameof(imgSection)).Sprite = sections[0];
        btnMenu.Require(nameof(btnMenu)).SetActive(true);
        instructions.Require(nameof(instructions)).SetActive(false);
    }

    // Cache clearing

    public bool ClearCacheScreen(bool value)
    {
        borrarCache.Require(nameof(borrarCache)).SetActive(value);
        return value;
    }

    /// <summary>Raises the clearing flag, shows the screen and deletes the download folders.</summary>
    public void ClearCache()
    {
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

    private void BeginClearing()
    {
        cache = true;
        ClearCacheScreen(true);
        Storage.ClearBundleCache();
    }

    private void ChangeToCodeMode(Marker written, Marker otherMode, string title, SceneObject? badge)
    {
        var titleObject = txtTitle?.Owner;
        if (titleObject is { ActiveSelf: false })
        {
            titleObject.SetActive(true);
        }
        ShowOnlyBadge(badge);
        Storage.WriteMarker(written, "OK");
        arEngineBehaviour.Require(nameof(arEngineBehaviour)).Enabled = false;
        deviceCameraController.Require(nameof(deviceCameraController)).Enabled = true;
        qrCanvas.Require(nameof(qrCanvas)).SetActive(true);
        qrGameObject.Require(nameof(qrGameObject)).SetActive(true);
        txtScan.Require(nameof(txtScan)).SetActive(false);
        btnRealoadScan.Require(nameof(btnRealoadScan)).SetActive(false);
        txtTitle.Require(nameof(txtTitle)).Text = title;
        foreach (var marker in new[] { otherMode, StorageCatalogue.AR })
        {
            if (Storage.HasMarker(marker))
            {
                Storage.DeleteMarker(marker);
            }
        }
    }

    private void ShowOnlyBadge(SceneObject? shown)
    {
        foreach (var badge in new[] { bcLogo, qrLogo, arLogo })
        {
            badge.Require("mode badge").SetActive(ReferenceEquals(badge, shown));
        }
    }

    private void OpenPage(OrganiserPage page) => Engine.Services.Browser.Open(App.Settings.OrganiserSites.AddressOf(page));
}
