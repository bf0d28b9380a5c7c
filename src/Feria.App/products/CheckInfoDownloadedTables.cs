using System.Collections;
using Feria.App.Core;
using Feria.Engine.Errors;
using Feria.Engine.Media;
using Feria.Engine.Net;
using Feria.Engine.Tasks;
using Feria.Engine.Text;
using Feria.Engine.UI;

namespace Feria.App.Products;

/// <summary>
/// The table image: downloaded once into "Tables" through the picture cache and shown from there; its outcome
/// goes to "/ServerMessageTable".
/// </summary>
public sealed partial class CheckInfoDownloaded
{
    /// <summary>Shows the image of the address, from the device when it was downloaded before.</summary>
    public void DownloadProduct(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        CreateTablesFolder();
        var fileName = LocalFileName.Of(path);
        if (fileName == previusStandName)
        {
            return; // the image in view is already this file's
        }
        if (!LocalFileName.TryOf(path, out _))
        {
            // Refused before any download: such a name would write outside the folder or onto it.
            Log.Warning("Table image not kept, its address names no file: '" + path + "'");
            previusStandName = "";
            imgNutriTable.Require().Sprite = null;
            ShowMessage(NotFoundMessage + UnusableNameError);
            return;
        }
        previusStandName = fileName;
        DownloadOrReproduceImageProduct(fileName, path);
    }

    public void DownloadOrReproduceImageProduct(string localPath, string path)
    {
        // A kept file that is no whole picture is dropped and fetched again.
        if (LoadSprite(LocalFile(localPath)) is { } kept)
        {
            Show(kept);
            logoLoader.Require().SetActive(false);
            Log.Info("Existe Prodcuto");
            return;
        }
        StartTask(WaitForRequestImageProduct(App.Http.Get(path).Send(), localPath));
    }

    public IEnumerator WaitForRequestImageProduct(WebRequest request, string path)
    {
        ArgumentNullException.ThrowIfNull(request);
        var file = LocalFile(path);
        using var fetch = App.Pictures.Fetch(request, file, progress =>
        {
            logoLoader.Require().SetActive(true);
            imgNutriTable.Require().Sprite = null;
            loading.Require().SetActive(true);
            var percent = ProgressText.Format(progress, ProgressText.Downloads);
            txtLoading.Require().Text = percent;
            Log.Info("Donwloading Produdct " + percent);
        });
        yield return fetch;
        if (fetch.Outcome == PictureOutcome.Failed)
        {
            loading.Require().SetActive(false);
            logoLoader.Require().SetActive(false);
            ShowMessage(NotFoundMessage + fetch.Error);
            yield return Wait.Seconds(0.1);
            Log.Info("Error de descarga: " + fetch.Error);
            Storage.WriteRecord(StorageCatalogue.ServerMessageTable, fetch.Error);
            txtLoading.Require().Text = "";
            yield return Wait.NextFrame;
            yield break;
        }
        var unreadable = fetch.Outcome == PictureOutcome.Unreadable;
        Storage.WriteRecord(StorageCatalogue.ServerMessageTable, unreadable ? UnreadableImageError : "Ok");
        loading.Require().SetActive(false);
        logoLoader.Require().SetActive(false);
        txtLoading.Require().Text = "";
        if (unreadable)
        {
            Unreadable(imgNutriTable.Require());
            yield break;
        }
        if (fetch.SaveError is { } saveError)
        {
            throw new IOException($"The table image {file} was not saved: {saveError}");
        }
        if (fetch.Picture is { } picture)
        {
            Show(Sprite.Whole(picture));
            yield break;
        }
        CheckImageProduct(path);
    }

    /// <summary>Shows the kept file in the table image; one that is no picture is dropped, so the next open fetches it again.</summary>
    public void CheckImageProduct(string path)
    {
        loading?.SetActive(false);
        var file = LocalFile(path);
        var image = imgNutriTable.Require();
        if (LoadSprite(file) is not { } sprite)
        {
            Unreadable(image);
            return;
        }
        Show(sprite);
    }

    private void Show(Sprite sprite)
    {
        loading?.SetActive(false);
        imgNutriTable.Require().Sprite = sprite;
        Storage.Set(StorageCatalogue.Loader, 0);
    }

    /// <summary>No picture shown and none remembered, so opening the table again fetches it anew.</summary>
    private void Unreadable(Image image)
    {
        image.Sprite = null;
        previusStandName = "";
        ShowMessage(NotFoundMessage + UnreadableImageError);
    }

    /// <summary>The picture in the file at the full path; none when the path is empty, the file absent or no picture (then dropped).</summary>
    public Sprite? LoadSprite(string path) => App.Pictures.LoadSprite(path);

    private string LocalFile(string fileName) => Storage.FileInFolder(dirProd, fileName);

    private void CreateTablesFolder()
    {
        if (!Storage.FolderExists(dirProd))
        {
            Storage.CreateFolder(dirProd);
        }
    }
}
