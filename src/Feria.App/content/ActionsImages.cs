using System.Collections;
using Feria.App.Content;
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

    public void DownloadOrReproduceLogo(string localPath, string path)
    {
        if (IsKept(ImagePath(localPath)))
        {
            loaderWaiting.Require().SetActive(false);
            CheckLogo(localPath);
            logoLoader.Require().SetActive(false);
            Log.Info("Existe imágen");
            return;
        }
        logoLoader.Require().SetActive(true);
        ImageD.Require().SetActive(false);
        loaderWaiting.Require().SetActive(false);
        StartTask(WaitForRequestLogo(FeriaApp.Of(Engine).Http.Get(path).Send(), localPath));
    }

    public void DownloadOrReproduceImage(string localPath, string path)
    {
        QuadMaterial.MainTexture = null;
        if (IsKept(ImagePath(localPath)))
        {
            loaderWaiting.Require().SetActive(false);
            CheckImage(localPath);
            Log.Info("Existe imágen");
            return;
        }
        ImageD.Require().SetActive(false);
        loaderWaiting.Require().SetActive(false);
        StartTask(WaitForRequestImage(FeriaApp.Of(Engine).Http.Get(path).Send(), localPath));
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
        var decoded = DecodeLocal(ImagePath(path));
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
        LogTexture(DecodeLocal(ImagePath(path)));
    }

    public IEnumerator WaitForRequestImage(WebRequest request, string path) =>
        WaitForPicture(request, path, () => loaderWaiting.Require(), fillLoader: true, () => CheckImage(path));

    public IEnumerator WaitForRequestLogo(WebRequest request, string path) =>
        WaitForPicture(request, path, () => logoLoader.Require(), fillLoader: false, () => CheckLogo(path));

    /// <summary>The 2D image and the logo arrive alike; only their indicator and where they are shown differ.</summary>
    private IEnumerator WaitForPicture(WebRequest request, string path, Func<SceneObject> indicator, bool fillLoader, Action show)
    {
        ArgumentNullException.ThrowIfNull(request);
        using (request)
        {
            while (!request.IsDone)
            {
                ImageD.Require().SetActive(false);
                indicator().SetActive(true);
                ShowProgress(request.DownloadProgress, fillLoader);
                yield return null;
            }
            if (request.Error.Length > 0)
            {
                indicator().SetActive(false);
                yield return Failed(request.Error, StorageCatalogue.ServerMessage);
                yield break;
            }
            var decoding = DecodeUnlessKept(request, ImagePath(path));
            yield return null;
            if (decoding is { IsDone: false })
            {
                yield return decoding;
            }
            DeleteDownloadProgress();
            indicator().SetActive(false);
            if (Saved(request, ImagePath(path), StorageCatalogue.ServerMessage, decoding))
            {
                show();
            }
        }
    }

    /// <summary>A sprite over the whole image file, pivot in the middle; none for an empty path, a missing file or one that is no picture.</summary>
    public Sprite? LoadSprite(string path)
    {
        if (string.IsNullOrEmpty(path) || !Storage.Files.FileExists(path))
        {
            return null;
        }
        return DecodeLocal(path) is { } picture ? Sprite.Whole(picture) : null;
    }

    private string ImagePath(string localName) => Storage.FileInFolder(dirImage, localName);

    private Material QuadMaterial => ImageD.Require().GetComponent<Renderer>().Require().Material;

    private Feria.Engine.UI.Image StandPicture => virtualStandImg.Require();

    /// <summary>
    /// The file's picture. A kept file that is no whole picture is dropped, so the next request fetches it again,
    /// and gives none. Showing an image asks for the same file up to three times in one call, so the picture
    /// decoded last is reused within its frame (a large logo takes tens of milliseconds to decode).
    /// </summary>
    private Texture? DecodeLocal(string fullPath)
    {
        if (!Storage.Files.FileExists(fullPath))
        {
            return null;
        }
        if (_lastDecoded is { } last && last.Path == fullPath && last.Frame == Time.FrameCount)
        {
            return last.Picture;
        }
        var decoded = new Texture(1, 1, LocalNameOf(fullPath));
        if (!WholePicture.TryDecodeInto(decoded, Storage.Files.ReadBytes(fullPath)))
        {
            Log.Warning($"The kept image {fullPath} is no whole picture and was dropped.");
            Storage.Files.DeleteFile(fullPath);
            decoded = null;
        }
        _lastDecoded = (fullPath, Time.FrameCount, decoded);
        return decoded;
    }

    private (string Path, long Frame, Texture? Picture)? _lastDecoded;

    /// <summary>Whether a whole picture is kept under the path; a broken one is dropped, to be fetched again.</summary>
    private bool IsKept(string fullPath) => DecodeLocal(fullPath) is not null;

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
    /// Keeps the body under the local path (unless a file is already there) and only then records "Ok"; a body
    /// that is no whole picture, or a save that failed, is recorded as such and shows the visitor why. A body
    /// decoded on a worker was kept there too.
    /// </summary>
    private bool Saved(WebRequest request, string fullPath, TextRecord status, PictureDecoding? decoded = null)
    {
        try
        {
            if (decoded is { IsDone: true })
            {
                if (decoded.Picture is null)
                {
                    return NotKept(fullPath, WholePicture.Unreadable, status, "it is no whole picture");
                }
                if (decoded.SaveError is { } saveError)
                {
                    return NotKept(fullPath, NotSaved, status, saveError);
                }
                _lastDecoded = (fullPath, Time.FrameCount, decoded.Picture);
            }
            else if (!Storage.Files.FileExists(fullPath))
            {
                var picture = Decoded(request.Bytes, fullPath);
                if (picture is null)
                {
                    return NotKept(fullPath, WholePicture.Unreadable, status, "it is no whole picture");
                }
                Storage.Files.WriteBytes(fullPath, request.Bytes);
                // The check decoded the picture the caller shows next from the file: decoded once, not twice.
                _lastDecoded = (fullPath, Time.FrameCount, picture);
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return NotKept(fullPath, NotSaved, status, error.Message);
        }
        Storage.WriteRecord(status, "Ok");
        txtLoader.Require().Text = "";
        Log.Info("Imagen Descarga: " + WholePicture.Describe(request.Url, request.Bytes));
        return true;
    }

    /// <summary>The body decoded on a worker while the task waits; none when a kept file will be shown instead.</summary>
    private PictureDecoding? DecodeUnlessKept(WebRequest request, string fullPath)
        => Storage.Files.FileExists(fullPath) ? null : PictureDecoding.Start(request.Bytes, LocalNameOf(fullPath), Storage.Files, fullPath);

    private static Texture? Decoded(byte[] body, string fullPath)
    {
        var picture = new Texture(1, 1, LocalNameOf(fullPath));
        return WholePicture.TryDecodeInto(picture, body) ? picture : null;
    }

    private static string LocalNameOf(string fullPath) => fullPath[(fullPath.LastIndexOf('/') + 1)..];

    private bool NotKept(string fullPath, string reason, TextRecord status, string why)
    {
        Log.Warning($"The image {fullPath} was not saved: {why}");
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
