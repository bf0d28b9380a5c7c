using System.Collections;
using Feria.App.Core;
using Feria.Engine.Errors;
using Feria.Engine.Media;
using Feria.Engine.Net;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Tasks;
using Feria.Engine.Text;

namespace Feria.App.Ar;

/// <summary>
/// The logo and 2D image cache: images in the images folder under the last segment of their address, shown from
/// the device when there, otherwise downloaded once, saved and shown. Every download's outcome goes to
/// "/ServerMessage".
/// </summary>
public partial class Actions
{
    public const string NotFoundPrefix = "Contenido no encontrado, Error: ";

    /// <summary>The error of an address whose last segment cannot name a file; nothing is downloaded for it.</summary>
    public const string NoFileName = "La dirección no nombra ningún fichero.";

    /// <summary>The error of a download that arrived but could not be kept on the device.</summary>
    public const string NotSaved = "No se pudo guardar la imagen en el dispositivo.";

    public void DownloadLogo(string path)
    {
        ShowDownloadProgress();
        if (!TryLocalName(path, StorageCatalogue.ServerMessage, out var name))
        {
            return;
        }
        Log.Info("LocalPath: " + name + "previousStandName: " + previusStandName);
        if (name != previusStandName)
        {
            previusStandName = name;
            ShowDownloadProgress();
            DownloadOrReproduceLogo(name, path);
            loaderWaiting.Require().SetActive(true);
        }
        else
        {
            StandPicture.Sprite = LoadSprite(ImagePath(name));
            DownloadOrReproduceLogo(name, path);
        }
    }

    public void Download2DModel(string path)
    {
        ShowDownloadProgress();
        if (!TryLocalName(path, StorageCatalogue.ServerMessage, out var name))
        {
            return;
        }
        Log.Info("LocalPath: " + name + "previousStandName: " + previusStandName);
        var quad = ImageD.Require();
        if (name != previusStandName)
        {
            previusStandName = name;
            ShowDownloadProgress();
            DownloadOrReproduceImage(name, path);
            loaderWaiting.Require().SetActive(true);
            if (QuadMaterial.MainTexture is not null)
            {
                quad.SetActive(true);
            }
        }
        else
        {
            QuadMaterial.MainTexture = null;
            StandPicture.Sprite = LoadSprite(ImagePath(name));
            quad.SetActive(true);
            DownloadOrReproduceImage(name, path);
        }
    }

    /// <summary>Shows the logo kept on the device (decoded on a worker), else downloads it.</summary>
    public void DownloadOrReproduceLogo(string localPath, string path) => StartTask(ReproduceOrDownloadLogo(localPath, path));

    private IEnumerator ReproduceOrDownloadLogo(string localPath, string path)
    {
        yield return Pictures.Opening(ImagePath(localPath));
        if (Pictures.Kept(ImagePath(localPath)) is not null)
        {
            loaderWaiting.Require().SetActive(false);
            CheckLogo(localPath);
            logoLoader.Require().SetActive(false);
            Log.Info("Existe imágen");
            yield break;
        }
        logoLoader.Require().SetActive(true);
        ImageD.Require().SetActive(false);
        loaderWaiting.Require().SetActive(false);
        StartTask(WaitForRequestLogo(App.Http.Get(path).Send(), localPath));
    }

    /// <summary>Shows the 2D image kept on the device (decoded on a worker), else downloads it.</summary>
    public void DownloadOrReproduceImage(string localPath, string path)
    {
        QuadMaterial.MainTexture = null;
        StartTask(ReproduceOrDownloadImage(localPath, path));
    }

    private IEnumerator ReproduceOrDownloadImage(string localPath, string path)
    {
        yield return Pictures.Opening(ImagePath(localPath));
        if (Pictures.Kept(ImagePath(localPath)) is not null)
        {
            loaderWaiting.Require().SetActive(false);
            CheckImage(localPath);
            Log.Info("Existe imágen");
            yield break;
        }
        ImageD.Require().SetActive(false);
        loaderWaiting.Require().SetActive(false);
        StartTask(WaitForRequestImage(App.Http.Get(path).Send(), localPath));
    }

    /// <summary>Shows the local image on the quad and the stand panel.</summary>
    public void CheckImage(string path)
    {
        DeleteDownloadProgress();
        var container = model.Require();
        if (container.ActiveSelf)
        {
            container.SetActive(false);
        }
        var decoded = Pictures.Kept(ImagePath(path));
        QuadMaterial.MainTexture = decoded;
        loaderWaiting.Require().SetActive(false);
        StandPicture.Sprite = LoadSprite(ImagePath(path));
        if (QuadMaterial.MainTexture is not null)
        {
            ImageD!.SetActive(true);
        }
        LogTexture(decoded);
    }

    /// <summary>Shows the local logo on the stand panel only.</summary>
    public void CheckLogo(string path)
    {
        DeleteDownloadProgress();
        loaderWaiting.Require().SetActive(false);
        logoLoader.Require().SetActive(false);
        StandPicture.Sprite = LoadSprite(ImagePath(path));
        LogTexture(Pictures.Kept(ImagePath(path)));
    }

    public IEnumerator WaitForRequestImage(WebRequest request, string path) =>
        WaitForPicture(request, path, () => loaderWaiting.Require(), fillLoader: true, () => CheckImage(path));

    public IEnumerator WaitForRequestLogo(WebRequest request, string path) =>
        WaitForPicture(request, path, () => logoLoader.Require(), fillLoader: false, () => CheckLogo(path));

    /// <summary>The 2D image and the logo arrive alike; only their indicator and where they are shown differ.</summary>
    private IEnumerator WaitForPicture(WebRequest request, string path, Func<SceneObject> indicator, bool fillLoader, Action show)
    {
        ArgumentNullException.ThrowIfNull(request);
        using var fetch = Pictures.Fetch(request, ImagePath(path), progress =>
        {
            ImageD.Require().SetActive(false);
            indicator().SetActive(true);
            ShowProgress(progress, fillLoader);
        });
        yield return fetch;
        if (fetch.Outcome == PictureOutcome.Failed)
        {
            indicator().SetActive(false);
            yield return Failed(fetch.Error, StorageCatalogue.ServerMessage);
            yield break;
        }
        DeleteDownloadProgress();
        indicator().SetActive(false);
        if (Recorded(fetch, StorageCatalogue.ServerMessage))
        {
            show();
        }
    }

    /// <summary>A sprite over the whole image file, pivot in the middle; none for an empty path, a missing file or one that is no picture.</summary>
    public Sprite? LoadSprite(string path) => Pictures.LoadSprite(path);

    private string ImagePath(string localName) => Storage.FileInFolder(dirImage, localName);

    private Material QuadMaterial => ImageD.Require().GetComponent<Renderer>().Require().Material;

    private Feria.Engine.UI.Image StandPicture => virtualStandImg.Require();

    private void LogTexture(Texture? decoded)
    {
        if (decoded is not null)
        {
            Log.Info("Texrtura: " + decoded.Name + "," + decoded);
        }
    }

    private void ShowProgress(float progress, bool fillLoader)
    {
        txtLoader.Require().Text = ProgressText.Format(progress, ProgressText.Downloads);
        if (fillLoader && loader.Require().GetComponent<Feria.Engine.UI.Image>() is { } fill)
        {
            fill.FillAmount = progress;
        }
    }

    /// <summary>The error shown for 0.1 s, then the indicators hidden and the error recorded.</summary>
    private IEnumerator Failed(string error, TextRecord status)
    {
        txtLoader.Require().Text = NotFoundPrefix + error;
        yield return Wait.Seconds(0.1);
        DeleteDownloadProgress();
        Log.Info("Error de descarga: " + error);
        Storage.WriteRecord(status, error);
        yield return null;
    }

    /// <summary>
    /// "Ok" recorded once the picture is kept; a body that is no whole picture, or a save that failed, is recorded
    /// as such and shows the visitor why.
    /// </summary>
    private bool Recorded(PictureFetch fetch, TextRecord status)
    {
        switch (fetch.Outcome)
        {
            case PictureOutcome.Unreadable:
                return NotKept(WholePicture.Unreadable, status);
            case PictureOutcome.NotSaved:
                return NotKept(NotSaved, status);
        }
        Storage.WriteRecord(status, "Ok");
        txtLoader.Require().Text = "";
        return true;
    }

    private bool NotKept(string reason, TextRecord status)
    {
        DeleteDownloadProgress();
        Storage.WriteRecord(status, reason);
        txtLoader.Require().Text = NotFoundPrefix + reason;
        return false;
    }

    /// <summary>Refuses, before any request, an address whose last segment could not be a file of its own.</summary>
    private bool TryLocalName(string path, TextRecord status, out string name)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (LocalFileName.TryOf(path, out name))
        {
            return true;
        }
        Log.Warning($"Not downloaded, '{path}' names no file.");
        DeleteDownloadProgress();
        txtLoader.Require().Text = NotFoundPrefix + NoFileName;
        Storage.WriteRecord(status, NoFileName);
        return false;
    }
}
