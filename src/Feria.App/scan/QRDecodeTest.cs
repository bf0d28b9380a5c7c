/*
 * Turns each text the scanner decodes into a page in the browser, a product panel or a message
 * that refuses it. The stored QR and CB markers choose the route. A product code runs through a
 * chain of tasks: LookUpBarcode opens the panel and starts Upload, which sends the code and then
 * starts GetRequest, which reads the record and may start ShowProductPicture. The stored Loader
 * value ties them to the picture spinner: the lookup sets it to 1, a record read or a panel closed
 * sets it back to 0, and Update copies it to the screen.
 */
using System.Collections;
using Feria.App.Ar;
using Feria.App.Core;
using Feria.App.Products;
using Feria.Engine.Codes;
using Feria.Engine.Errors;
using Feria.Engine.Media;
using Feria.Engine.Scenes;
using Feria.Engine.Tasks;
using Feria.Engine.Text;
using Feria.Engine.UI;

namespace Feria.App.Scan;

/// <summary>
/// The code-scanning screen: opens QR addresses in QR mode, looks product codes up on the content server in
/// barcode mode, and offers the scanner's controls and the way back to the main scene.
/// </summary>
public sealed class QRDecodeTest : Behaviour
{
    public CodeScanner? e_qrController;
    public Label? UiText;
    public SceneObject? resetBtn;
    public SceneObject? scanLineObj;
    /// <summary>
    /// Flipped by toggleTorch after it has told the camera, so it holds the last state asked for
    /// here, not one read from the camera.
    /// </summary>
    public bool isTorchOn;
    public Sprite? torchOnSprite;
    public Sprite? torchOffSprite;
    public Image? torchImage;
    public Label? txtLoader;
    public SceneObject? loaderAnim;
    public Label? txtScan;
    public SceneObject? ContentProduct;
    /// <summary>
    /// The last accepted barcode as JSON, for example {"code":"7501"}; a refused text leaves the
    /// earlier value in place.
    /// </summary>
    public string jsonString = "";
    public CheckInfoDownloaded? checkInfo;
    public Actions? actions;
    public SceneObject? loaderWaitingToScan;
    /// <summary>
    /// Receives the scanned code as the field "barcode"; its answer is only logged, as the record
    /// itself comes from urlKardex.
    /// </summary>
    public string urlEnvio = "";
    /// <summary>
    /// Asked only after the upload succeeded, and without the code added to it here, so the two
    /// requests must keep their order.
    /// </summary>
    public string urlKardex = "";
    /// <summary>
    /// This screen's own panel, written by ShowMessage; failed requests and unreadable records are
    /// told on the message panel of checkInfo instead.
    /// </summary>
    public SceneObject? message;
    public Label? txtMessage;
    public Image? logoL;
    /// <summary>The product's name, under its picture; empty until its record tells it.</summary>
    public Label? txtProductName;
    public Sprite? defaultSprite;
    /// <summary>
    /// Update overwrites its active state every frame, so it has to be shown or hidden through the
    /// stored Loader value.
    /// </summary>
    public SceneObject? loaderWaitLogoLoad;
    public Label? txtDownload;
    public bool isOpenBrowserIfUrl;

    /// <summary>
    /// This message and the next answer the same URL test with opposite results: QR mode refuses
    /// what does not look like a URL, barcode mode refuses what does.
    /// </summary>
    public const string NotQrMessage = "Esto no es un código QR, busca un código QR para escanear.";
    public const string NotBarcodeMessage = "Esto no es un código de barras, busca un código de barras para escanear.";
    public const string NotRegisteredYetMessage = "Este artículo no esta registrado aún.";
    public const string UnreadableProductMessage = "La información de este producto no se puede mostrar.";
    /// <summary>
    /// For a text that looks like a URL but is no http or https address, or carries user
    /// information before its host.
    /// </summary>
    public const string UnsafeAddressMessage = "Esta dirección no se abre porque no es segura.";
    public const string OpenedPrefix = "Abierto en el navegador: ";
    public const string QrPrompt = "Escanea un código QR.";
    public const string BarcodePrompt = "Escanea un Código de Barras.";

    private FeriaApp App => FeriaApp.Of(Engine);

    private LocalStorage Storage => App.Storage;

    /// <summary>
    /// A screen without a scanner still starts; it just gets no decoded texts from here.
    /// </summary>
    public override void Start()
    {
        if (loaderAnim is { ActiveSelf: true })
        {
            loaderAnim.SetActive(false);
        }
        if (e_qrController is not null)
        {
            e_qrController.ScanFinished += qrScanFinished;
        }
    }

    /// <summary>
    /// Reading the store each frame lets any code that sets Loader, the table images included, work
    /// without a reference to this spinner.
    /// </summary>
    public override void Update()
        => loaderWaitLogoLoad.Require().SetActive(Storage.Get(StorageCatalogue.Loader) != 0);

    /// <summary>One decoded text; the scan-mode markers are read anew for each.</summary>
    public void qrScanFinished(string dataText)
    {
        ArgumentNullException.ThrowIfNull(dataText);
        // The two mode checks are independent, not an either-or: with both markers set, one text
        // goes through both, so a web address is opened and then refused as a barcode. With
        // isOpenBrowserIfUrl false, a QR text is neither opened nor answered with a message.
        if (isOpenBrowserIfUrl && Storage.HasMarker(StorageCatalogue.QR))
        {
            OpenQrAddress(dataText);
        }
        if (Storage.HasMarker(StorageCatalogue.CB))
        {
            LookUpBarcode(dataText);
        }
        if (loaderWaitingToScan is { ActiveSelf: true })
        {
            loaderWaitingToScan.SetActive(false);
        }
        // Reached for refused texts too, so the user feels that a code was read whatever became of
        // it.
        Engine.Services.Vibration.Vibrate();
    }

    /// <summary>
    /// Undoes what a handled scan leaves on the screen: the text goes, the reset button gives way
    /// to the scan line and the scanner is rearmed. Starting the scanner is left to Play.
    /// </summary>
    public void Reset()
    {
        e_qrController?.Rearm();
        UiText.Require().Text = "";
        resetBtn?.SetActive(false);
        scanLineObj?.SetActive(true);
    }

    public void Play()
    {
        Reset();
        e_qrController?.StartScanning();
    }

    public void Stop()
    {
        e_qrController?.StopScanning();
        resetBtn?.SetActive(false);
        scanLineObj?.SetActive(false);
    }

    /// <summary>
    /// Stops the scanner first, so that no scan is handled while the scene changes. Unlike
    /// LoadSceneAsync it shows no progress.
    /// </summary>
    public void GotoNextScene(string scenename)
    {
        e_qrController?.StopScanning();
        Engine.Scenes.Load(scenename);
    }

    public void toggleTorch()
    {
        // Without an active camera nothing changes, isTorchOn included, so icon and flag stay as
        // they were.
        if (e_qrController is not { Camera.IsActive: true } scanner)
        {
            return;
        }
        var image = torchImage.Require();
        if (isTorchOn)
        {
            image.Sprite = torchOffSprite;
            scanner.Camera.SetTorch(false);
        }
        else
        {
            image.Sprite = torchOnSprite;
            scanner.Camera.SetTorch(true);
        }
        isTorchOn = !isTorchOn;
    }

    /// <summary>With both markers the barcode prompt wins; with neither the prompt stays.</summary>
    public void ChangeScan()
    {
        if (Storage.HasMarker(StorageCatalogue.QR))
        {
            txtScan.Require().Text = QrPrompt;
        }
        if (Storage.HasMarker(StorageCatalogue.CB))
        {
            txtScan.Require().Text = BarcodePrompt;
        }
    }

    public void ReturnMain() => StartTask(LoadSceneAsync(0));

    public void ShowMessage(string msg) => MessagePanel.Show(message, txtMessage, msg);

    public void CloseMessage() => StartTask(CloseMessageTimer());

    /// <summary>
    /// Takes the code from the store, not from the scan, so LookUpBarcode has to store it before
    /// calling this.
    /// </summary>
    public string TheTargetJson() => new TargetJson { code = Storage.Get(StorageCatalogue.BarCode) }.ToCompactJson();

    /// <summary>
    /// Polls the load once a frame and redraws its progress. The end is tested first, so a load
    /// that is already done hides the loader without drawing any progress.
    /// </summary>
    public IEnumerator LoadSceneAsync(int level)
    {
        var load = Engine.Scenes.LoadAsync(level, priority: 1);
        while (true)
        {
            if (load.IsDone)
            {
                loaderAnim.Require().SetActive(false);
                yield break;
            }
            load.Priority = 1;
            loaderAnim.Require().SetActive(true);
            txtLoader.Require().Text = ProgressText.Format(load.Progress, ProgressText.SceneLoads);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// First request of the lookup. A failure ends the chain with a message on the product panel;
    /// otherwise the record request starts as a task of its own, which goes on after this one has
    /// ended.
    /// </summary>
    public IEnumerator Upload(string code)
    {
        using var upload = App.Exchange.Upload(urlEnvio, ("barcode", code));
        yield return upload;
        Log.Info("Message: " + upload.Body);
        var status = txtDownload.Require();
        if (upload.Failed)
        {
            status.Text = "";
            Panels.ShowMessage("Error del servidor: " + upload.Error);
            yield break;
        }
        status.Text = "Ok";
        Log.Info("Form upload complete! Code: " + code);
        status.Text = "";
        StartTask(GetRequest(urlKardex));
    }

    /// <summary>An error status still carries a body, which is stored and read like a record.</summary>
    public IEnumerator GetRequest(string uri)
    {
        using var fetch = App.Exchange.Fetch(uri, StorageCatalogue.JsonDataBarCode);
        yield return fetch;
        var status = txtDownload.Require();
        // Both waiting signs go before the outcome is looked at, so a failed request does not
        // leave them on the screen.
        HideWaitingToScan();
        loaderAnim.Require().SetActive(false);
        if (fetch.Failed)
        {
            status.Text = "";
            Panels.ShowMessage("Error de consulta de información: " + fetch.Error);
            yield break;
        }
        status.Text = "OK";
        var body = fetch.Body;
        try
        {
            // Comes first because a body that is no JSON throws here, before the controller, the
            // name or the picture is touched. Missing keys in the record are answered inside this
            // call, on the panel.
            Panels.ReadJson(body);
            // The AR controller shows a record's content kind; a product record without one is the panels' alone, and
            // the controller's messages about missing kinds stay off this screen.
            if (RecordShape.HasContentKind(body))
            {
                actions.Require().ReadJson(body);
            }
            if (txtProductName is not null)
            {
                txtProductName.Text = RecordShape.NameOf(body) ?? "";
            }
            if (RecordShape.PictureOf(body) is { } picture)
            {
                // A task of its own, so the record is shown without waiting for its picture;
                // Loader goes to 0 below even while the picture is still on its way.
                StartTask(ShowProductPicture(picture));
            }
            loaderWaitingToScan.Require().SetActive(false);
            status.Text = "";
            Storage.Set(StorageCatalogue.Loader, 0);
        }
        catch (MissingKeyException)
        {
            ShowMessage(NotRegisteredYetMessage);
        }
        catch (System.Text.Json.JsonException error)
        {
            // A page or an empty answer instead of a record: said once, on the panel.
            Log.Warning("The product record is no JSON: " + error.Message);
            Panels.ShowMessage(UnreadableProductMessage);
        }
    }

    public IEnumerator CloseMessageTimer() => MessagePanel.CloseSoon(message, txtMessage);

    private CheckInfoDownloaded Panels => checkInfo.Require();

    /// <summary>Opens the address, or says why not; either way the screen offers the next scan.</summary>
    private void OpenQrAddress(string text)
    {
        Log.Info("Scan QR");
        if (!UrlFormat.IsUrlLike(text))
        {
            ShowMessage(NotQrMessage);
        }
        else if (QrAddress.TryFrom(text, out var address))
        {
            Log.Info("Scanned QR: " + address);
            Engine.Services.Browser.Open(address);
            UiText.Require().Text = OpenedPrefix + address;
        }
        else
        {
            Log.Warning("QR address not opened, it is not a safe web address: " + text);
            ShowMessage(UnsafeAddressMessage);
        }
        resetBtn?.SetActive(true);
        scanLineObj?.SetActive(false);
    }

    /// <summary>Closes the product panel (its tables and message too) and scans again.</summary>
    public void CloseProduct()
    {
        Panels.CLoseTablesContent();
        Panels.message?.SetActive(false);
        ContentProduct?.SetActive(false);
        // A lookup given up: nothing is awaited any more.
        Storage.Set(StorageCatalogue.Loader, 0);
        Reset();
    }

    /// <summary>
    /// The product's picture (its packshot with name and code) in the panel's logo, kept in "Tables" like the
    /// tables; the placeholder stays when the record has none or it cannot be read.
    /// </summary>
    public IEnumerator ShowProductPicture(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        // An address that gives no file name leaves nowhere to keep the picture, so nothing is
        // requested and the placeholder set by LookUpBarcode stays.
        if (!LocalFileName.TryOf(address, out var name))
        {
            yield break;
        }
        var file = Storage.FileInFolder(StorageCatalogue.TablesFolder, name);
        // Only a picture that cannot be read from the device is requested. Inside this block kept
        // has no value until the last line sets it, so the early way out must leave the whole
        // method.
        if (App.Pictures.LoadSprite(file) is not { } kept)
        {
            using var fetch = App.Pictures.Fetch(App.Http.Get(address).Send(), file, _ => { });
            yield return fetch;
            // NotSaved counts as a failure here: a picture is shown only when its file is kept.
            if (fetch.Outcome is not (PictureOutcome.Kept or PictureOutcome.AlreadyKept))
            {
                var why = fetch.Outcome switch
                {
                    PictureOutcome.Failed => fetch.Error,
                    PictureOutcome.NotSaved => fetch.SaveError,
                    _ => WholePicture.Unreadable,
                };
                Log.Warning("The product picture " + address + " could not be shown: " + why);
                yield break;
            }
            // When the fetch holds no picture in memory, the kept file is read instead; if that
            // gives null too, the placeholder stays.
            kept = fetch.Picture is { } picture ? Sprite.Whole(picture) : App.Pictures.LoadSprite(file);
        }
        // The user may have closed the panel during the download; the logo is then left alone.
        if (kept is not null && ContentProduct is { ActiveSelf: true })
        {
            logoL.Require().Sprite = kept;
        }
    }

    private void LookUpBarcode(string text)
    {
        // Refused before anything is stored or shown, so the code, the JSON and the panel of the
        // last product stay as they are.
        if (UrlFormat.IsUrlLike(text))
        {
            ShowMessage(NotBarcodeMessage);
            return;
        }
        Storage.Set(StorageCatalogue.BarCode, text);
        jsonString = TheTargetJson();
        Log.Info("Scan CB");
        // The panel has to be active before the picture arrives, as ShowProductPicture draws only
        // into an active one.
        ContentProduct.Require().SetActive(true);
        UiText.Require().Text = text;
        resetBtn?.SetActive(true);
        scanLineObj?.SetActive(false);
        Log.Info("Scanned CB   : " + text);
        // Takes away the last product's picture, and below it the name, since the new ones come
        // only after further requests or not at all.
        logoL.Require().Sprite = defaultSprite;
        if (txtProductName is not null)
        {
            txtProductName.Text = "";
        }
        Storage.Set(StorageCatalogue.Loader, 1);
        StartTask(Upload(text));
    }

    private void HideWaitingToScan()
    {
        if (loaderWaitingToScan is { ActiveSelf: true })
        {
            loaderWaitingToScan.SetActive(false);
        }
    }
}
