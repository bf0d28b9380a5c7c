/*
 * Turns a scanned target's JSON record into what the AR screen shows. ReadJson parses the record
 * into itemData, PerformThisAction picks the start method for its kind, and that method starts a
 * download or opens the browser; the stand's products are loaded after it. Update runs beside this
 * every frame: it restores missing storage folders, keeps the stands hidden while the stored
 * Tracking marker is absent, and carries out the reset that EraeList only requests. The scene
 * objects read through Require must be set before the methods that use them run.
 */
using Feria.App.Core;
using Feria.Engine.Bundles;
using Feria.Engine.Errors;
using Feria.Engine.Json;
using Feria.Engine.Media;
using Feria.Engine.Scenes;
using Feria.Engine.Rendering;
using Feria.Engine.UI;

namespace Feria.App.Ar;

/// <summary>
/// The target content controller: the stand instances, the model container, the 2D image, the message panel, the
/// progress indicators and the scan hint. Reads a content record and starts what its content kind asks for; the
/// download and display operations live in the content part of this class.
/// </summary>
public partial class Actions : Behaviour
{
    /// <summary>
    /// Last record parsed, null until the first ReadJson; PerformThisAction works on this rather
    /// than on an argument.
    /// </summary>
    public JsonValue? itemData;
    public int nActions;
    public int nxt;
    public SceneObject? BG;
    public SceneObject? loader;
    public SceneObject? MessageGO;
    /// <summary>
    /// Quad for the 2D picture; it must carry a Renderer, whose material takes the texture.
    /// </summary>
    public SceneObject? ImageD;
    public SceneObject? bgPreview;
    public SceneObject? bgPreviewBC;
    public SceneObject? btnProducts;
    public SceneObject? screenProducts;
    public SceneObject? btnCloseTarget;
    public SceneObject? btnPrevProduct;
    public SceneObject? btnNextProduct;
    public SceneObject? bgTxtScan;
    public SceneObject? loaderWaiting;
    public SceneObject? loaderClickWait;
    public SceneObject? messageNoInternet;
    public string finalName = "";
    public string setingVar = "";
    public SceneObject? model;
    public AssetBundle? bundle;
    public Label? downloadProgress;
    public SceneObject? containerBtnTest;
    public Transform? standVritual;
    public Transform? containerStandVirtual;
    public int nStandsTotal;
    public RawImage? previewScreenshot;
    public RawImage? previewScreenshotCB;
    public Texture? texture;
    public byte[]? bytes;
    public Texture? textureCB;
    public byte[]? bytesCB;
    public Label? txtMessage;
    public Label? txtLoader;
    public Label? txtProductName;
    public Label? txtScan;
    /// <summary>
    /// File name taken from the last logo or 2D image address. Both kinds share it, and a repeated
    /// name takes a different path in DownloadLogo and Download2DModel.
    /// </summary>
    public string previusStandName = "";
    public string dirImage = StorageCatalogue.DefaultImagesFolder;
    public string dirProd = StorageCatalogue.DefaultProductsFolder;
    /// <summary>
    /// Reset empties this list and the next four together; one entry left in any of them costs it
    /// another frame.
    /// </summary>
    public List<string> idProdList = [];
    public List<string> urlImageList = [];
    public List<string> nameProdList = [];
    public List<int> statusList = [];
    public List<Sprite> prodcutsSpritesList = [];
    public List<SceneObject> stands = [];
    public Image? productImage;
    public Image? virtualStandImg;
    public SceneObject? safeArea;
    /// <summary>
    /// Reset request: set by EraeList, read by Update, and lowered by Reset only once the product
    /// lists are empty.
    /// </summary>
    public bool erarseLst;
    public int countBtnMap;
    public SceneObject? logoLoader;

    /// <summary>Children of <see cref="containerBtnTest"/> with this name go on every reset.</summary>
    public const string MapButtonName = "ButtonSN(Clone)";

    /// <summary>The name the scene gives the stand picture when there is nothing to show.</summary>
    public const string StandNotFoundName = "StandNotFound";

    /// <summary>The model instance that model loading places in the container.</summary>
    public const string ModelInstanceName = "Model";

    /// <summary>The video address opened since the last recognition reset the controller.</summary>
    private string? _videoOpened;

    /// <summary>
    /// Values of AwarenessType in the record that PerformThisAction understands; others get the
    /// not-registered message.
    /// </summary>
    public const int ModelKind = 10;
    public const int ImageKind = 11;
    public const int VideoKind = 12;

    /// <summary>
    /// Looked up on each use; throws InvalidOperationException on an engine that FeriaApp.Create
    /// did not set up.
    /// </summary>
    private FeriaApp App => FeriaApp.Of(Engine);

    private LocalStorage Storage => App.Storage;

    private PictureCache Pictures => App.Pictures;

    public override void Start()
    {
        txtLoader.Require().Text = "";
        loaderClickWait.Require().SetActive(false);
        bgTxtScan.Require().SetActive(true);
        MessageGO.Require().SetActive(false);
        loader.Require().SetActive(false);
        btnProducts.Require().SetActive(false);
        // Must be read before any logo or image replaces the sprite, because ForgetStandPicture
        // puts this one back.
        _standPlaceholder = virtualStandImg?.Sprite;

        // Clones are added after whatever the list already holds; with nStandsTotal at 0 none are
        // made and neither template nor container is needed.
        for (var i = 0; i < nStandsTotal; i++)
        {
            var template = standVritual.Require().Owner;
            var parent = containerStandVirtual.Require().Owner;
            // Placed by its local placement under the container, not kept where it was in the world.
            stands.Add(Scene.Instantiate(template, parent));
        }
        foreach (var stand in stands)
        {
            stand.SetActive(false);
        }
        // Products do not outlast a start; Update makes dirProd again if it is gone.
        Storage.DeleteProductsFolder();
    }

    public override void Update()
    {
        if (erarseLst)
        {
            Reset();
        }
        // Checked every frame, so a folder deleted while the app runs is back by the next Update.
        if (!Storage.FolderExists(dirImage))
        {
            Storage.CreateFolder(dirImage);
        }
        if (!Storage.FolderExists(dirProd))
        {
            Storage.CreateFolder(dirProd);
        }
        // A stand switched on without the marker stays visible only until the next Update.
        if (!Storage.HasMarker(StorageCatalogue.Tracking))
        {
            foreach (var stand in stands)
            {
                // The list may still hold stands that were destroyed, and those must be skipped.
                if (SceneObject.IsAlive(stand))
                {
                    stand.SetActive(false);
                }
            }
        }
        // The test is on the name of the object, not on its sprite. While the name stays, the
        // message comes back each frame, even after PerformThisAction hides it.
        if (virtualStandImg.Require().Owner.Name == StandNotFoundName)
        {
            btnProducts.Require().SetActive(false);
            messageNoInternet.Require().SetActive(true);
        }
    }

    private Sprite? _standPlaceholder;

    /// <summary>A video or a kind not known has no stand picture: the last exhibitor's must not stay on the stand canvas.</summary>
    private void ForgetStandPicture()
    {
        if (virtualStandImg is not null)
        {
            virtualStandImg.Sprite = _standPlaceholder;
        }
    }

    /// <summary>Reads a content record and acts on it. Parse errors and missing keys go to the caller.</summary>
    public void ReadJson(string jsonData)
    {
        // Parsed outside the try, so malformed text reaches the caller and itemData keeps the
        // previous record.
        itemData = JsonValue.Parse(jsonData);
        try
        {
            // An empty record does not end the method: PerformThisAction still runs and may
            // replace this text with its own.
            if (itemData["data"].Count <= 0)
            {
                DeleteDownloadProgress();
                ShowPanel("No tiene ningún elemento este Target");
            }
            Log.Info("Scanning: " + jsonData);
            PerformThisAction();
            LoadStandProducts(itemData);
        }
        catch (MissingObjectException error)
        {
            // A kind 10 record with a null AssetJPG ends here: its bundle download is already
            // running, but LoadStandProducts is skipped.
            Log.Info("Exception: " + error);
            Log.Info("No hay ningún Producto dentro del Logotipo escaneado");
        }
    }

    /// <summary>Starts what the content kind of <see cref="itemData"/> asks for.</summary>
    public void PerformThisAction()
    {
        if (messageNoInternet is not null)
        {
            messageNoInternet.SetActive(false);
        }
        try
        {
            var data = itemData.Require()["data"];
            // A null id ends the action with no message, yet ReadJson still goes on to the
            // products. An absent key goes to the catch below instead.
            if (data["idTarget"].IsNull)
            {
                return;
            }
            switch (data["AwarenessType"].ToInt32())
            {
                case ModelKind:
                    StartModel(data);
                    break;
                case ImageKind:
                    StartImage(data);
                    break;
                case VideoKind:
                    StartVideo(data);
                    break;
                default:
                    // No download follows for an unknown kind, so nothing later would hide the
                    // indicators.
                    DeleteDownloadProgress();
                    ForgetStandPicture();
                    ShowPanel("Producto no registrado por el momento.");
                    return;
            }
            // Reached for kinds 10 to 12, even when their address was null. At zero, Reset leaves
            // the count alone instead of loading the stored one.
            countBtnMap = 0;
        }
        catch (MissingKeyException)
        {
            // Work already started (a bundle download) goes on.
            ShowPanel("No hay elementos que mostrar para este Target.");
            // The indicators go even if a bundle is still loading, as with a kind 10 record that
            // lacks the AssetJPG key.
            DeleteDownloadProgress();
        }
    }

    /// <summary>
    /// Unlike ShowPanel, this also hides the progress indicators, since an error ends the wait.
    /// </summary>
    public void MessageError(string errorServer)
    {
        MessageGO.Require().SetActive(true);
        txtMessage.Require().Text = errorServer;
        DeleteDownloadProgress();
    }

    public void ShowDownloadProgress() => loader.Require().SetActive(true);

    /// <summary>
    /// Accepts indicators that are not set or already hidden, so error paths can call it at any
    /// point.
    /// </summary>
    public void DeleteDownloadProgress()
    {
        loader?.SetActive(false);
        loaderWaiting?.SetActive(false);
    }

    /// <summary>
    /// Update looks only at whether the marker exists, not at its text.
    /// </summary>
    public void StartToScanTracking() => Storage.WriteMarker(StorageCatalogue.Tracking, "On");

    /// <summary>
    /// Leaves the stands to Update, which hides them on its next run because the marker is gone.
    /// </summary>
    public void StopToScanTracking()
    {
        if (Storage.HasMarker(StorageCatalogue.Tracking))
        {
            Storage.DeleteMarker(StorageCatalogue.Tracking);
        }
        txtScan.Require().Text = ScanHint.AimAtImage;
        loaderWaiting.Require().SetActive(false);
    }

    public void ClickOnScreenToScan()
    {
        countBtnMap = 0;
        StartToScanTracking();
        loaderWaiting.Require().SetActive(true);
        bgTxtScan.Require().SetActive(false);
        // Hidden here because the marker written above stops Update from doing it.
        foreach (var stand in stands)
        {
            if (SceneObject.IsAlive(stand))
            {
                stand.SetActive(false);
            }
        }
    }

    public void CloseMessageGO()
    {
        MessageGO.Require().SetActive(false);
        if (safeArea is { ActiveSelf: true })
        {
            safeArea.SetActive(false);
        }
    }

    public void ChangeMessage()
    {
        txtScan.Require().Text = ScanHint.AimAtImage;
        DeleteDownloadProgress();
    }

    /// <summary>
    /// Only raises the flag; the lists stay filled until the next Update.
    /// </summary>
    public void EraeList() => erarseLst = true;

    /// <summary>The browser service opens only http and https addresses, as one argument.</summary>
    public void GoToLink(string link) => Engine.Services.Browser.Open(link);

    public void ClickTest() => ShowPanel("Mensaje de prueba");

    /// <summary>
    /// Takes two frames when products are listed. With 3 ids, the first pass clears the lists and
    /// keeps the flag; the second finds them empty, hides the quad, shows the waiting indicator and
    /// lowers the flag. The steps before the list check run in both passes.
    /// </summary>
    private void Reset()
    {
        // Lets the same video open again when it is scanned after a reset.
        _videoOpened = null;
        // Iterates over a copy, since destroying a child may change the collection.
        foreach (var child in containerBtnTest.Require().Transform.Children.ToArray())
        {
            if (child.Owner.Name == MapButtonName)
            {
                Scene.Destroy(child.Owner);
            }
        }
        // A nonzero count takes the stored CountBM value, whatever that is; zero stays zero.
        if (countBtnMap != 0)
        {
            Log.Info("CHANGE TO 0 countBtnMap value");
            countBtnMap = Storage.Get(StorageCatalogue.CountBM);
        }
        // Exact text match. The model is torn down only while its container is active, but the
        // aiming hint returns either way.
        if (Storage.Get(StorageCatalogue.LostModel) == "true")
        {
            if (model.Require().ActiveSelf)
            {
                destroyAllObjects();
            }
            txtScan.Require().Text = ScanHint.AimAtImage;
        }
        if (idProdList.Count > 0 || urlImageList.Count > 0 || nameProdList.Count > 0 || statusList.Count > 0 || prodcutsSpritesList.Count > 0)
        {
            // Asked again next frame, which finds the lists empty.
            ImageD.Require().SetActive(true);
            loaderWaiting.Require().SetActive(false);
            idProdList.Clear();
            urlImageList.Clear();
            nameProdList.Clear();
            statusList.Clear();
            prodcutsSpritesList.Clear();
        }
        else
        {
            ImageD.Require().SetActive(false);
            loaderWaiting.Require().SetActive(true);
            erarseLst = false;
        }
    }

    private void StartModel(JsonValue data)
    {
        var bundleAddress = data["AssetAndroid"];
        // Without a bundle address nothing starts: the logo is not fetched and the hint and
        // indicators stay as they were.
        if (bundleAddress.IsNull)
        {
            return;
        }
        Log.Info("It's 3D Android: " + bundleAddress);
        txtScan.Require().Text = "";
        DownloadAssetFromUrl(bundleAddress.ToText());
        // A null logo address is a missing-object error: the model download started above goes on.
        DownloadLogo(data["AssetJPG"].ToText());
        // Stored last, so an exception from the logo address leaves the previous kind in storage.
        Storage.Set(StorageCatalogue.AwType, ModelKind);
    }

    private void StartImage(JsonValue data)
    {
        var imageAddress = data["AssetJPG"];
        if (imageAddress.IsNull)
        {
            return;
        }
        Log.Info("It's 2D: " + imageAddress);
        txtScan.Require().Text = "";
        var quad = ImageD.Require();
        // Emptied and hidden before the download so that the last target's picture is not taken
        // for this one; CheckImage shows the quad once the new texture is on it.
        quad.GetComponent<Renderer>().Require().Material.MainTexture = null;
        quad.SetActive(false);
        Download2DModel(imageAddress.ToText());
        // Download2DModel returns before the picture arrives, so the kind is stored whether or not
        // the download succeeds.
        Storage.Set(StorageCatalogue.AwType, ImageKind);
    }

    private void StartVideo(JsonValue data)
    {
        var videoAddress = data["AssetVideo"];
        if (videoAddress.IsNull)
        {
            return;
        }
        // A video has no download here that would hide the indicators later.
        DeleteDownloadProgress();
        ForgetStandPicture();
        Log.Info("It's video: " + videoAddress);
        txtScan.Require().Text = "";
        // A recognition's record arrives through two exchanges: its video opens once, not in two browser tabs.
        var address = videoAddress.ToText();
        // Only the latest address is remembered: A, A opens one tab, while A, B, A opens three.
        if (address != _videoOpened)
        {
            // Set before the browser call, so an address whose opening throws still counts as
            // opened.
            _videoOpened = address;
            Engine.Services.Browser.Open(address);
        }
        // Hides a model left from an earlier target, also when the video itself was not opened
        // again.
        var container = model.Require();
        if (container.ActiveSelf)
        {
            container.SetActive(false);
        }
    }

    private void ShowPanel(string text)
    {
        MessageGO.Require().SetActive(true);
        txtMessage.Require().Text = text;
    }
}
