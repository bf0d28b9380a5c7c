/*
 * Pages through the stand's products by the index nxt, which selects a picture from
 * prodcutsSpritesList and a name from nameProdList. Opening the screen starts at index 0, next and
 * previous move the index, and closing sets it back. The download routines append pictures to the
 * same list. FillProducts runs them one after another and compares the list's length before and
 * after each, adding the product's id, name and address only when the length grew.
 */
using System.Collections;
using Feria.App.Core;
using Feria.Engine.Errors;
using Feria.Engine.Net;
using Feria.Engine.Tasks;

namespace Feria.App.Ar;

/// <summary>
/// The product carousel: one product at a time with next and previous, and product images downloaded into the
/// products folder, each new one appended to the carousel.
/// </summary>
public partial class Actions
{
    public void OpenProductsScreen()
    {
        Engine.AR?.TrackerManager.ObjectTracker?.Stop();
        // FillProducts sets nActions to the number of pictures when it ends; with one product
        // there is nothing to page to.
        btnNextProduct.Require().SetActive(nActions > 1);
        loaderClickWait.Require().SetActive(true);
        ShowProduct(0);
        BG.Require().SetActive(false);
        screenProducts.Require().SetActive(true);
        btnCloseTarget.Require().SetActive(false);
        btnProducts.Require().SetActive(false);
        btnPrevProduct.Require().SetActive(false);
        loaderClickWait!.SetActive(false);
    }

    public void CloseProductsScreen()
    {
        // Opening shows index 0 without touching nxt, so the index has to be back at 0 before
        // then.
        nxt = 0;
        StartTask(ReloadProdcutsListCount());
    }

    public IEnumerator ReloadProdcutsListCount()
    {
        yield return Wait.Seconds(0.1);
        BG.Require().SetActive(true);
        screenProducts.Require().SetActive(false);
        btnCloseTarget.Require().SetActive(true);
        btnProducts.Require().SetActive(true);
    }

    /// <summary>
    /// Moves one product on and keeps both buttons in step with the index. With three products and
    /// nxt at 1, index 2 is shown and, since 2 + 1 equals 3, the next button is hidden.
    /// </summary>
    public void NextProduct()
    {
        var count = prodcutsSpritesList.Count;
        if (nxt + 1 == count)
        {
            return;
        }
        btnPrevProduct.Require().SetActive(true);
        nxt++;
        ShowProduct(nxt);
        if (nxt + 1 == count)
        {
            btnNextProduct.Require().SetActive(false);
        }
    }

    public void PrevProduct()
    {
        if (nxt == 0)
        {
            return;
        }
        btnNextProduct.Require().SetActive(true);
        nxt--;
        ShowProduct(nxt);
        if (nxt == 0)
        {
            btnPrevProduct.Require().SetActive(false);
        }
    }

    public void DownloadProduct(string path)
    {
        ShowDownloadProgress();
        // FillProducts writes previusStandName too, so the name compared here is the last one
        // requested by either route.
        if (!TryLocalName(path, StorageCatalogue.ServerMessageProd, out var name) || name == previusStandName)
        {
            return;
        }
        previusStandName = name;
        ShowDownloadProgress();
        DownloadOrReproduceImageProduct(name, path);
    }

    public void DownloadOrReproduceImageProduct(string localPath, string path)
    {
        // A picture already kept on the device is not requested again and adds nothing to the
        // carousel here; ReloadImage is the routine that appends kept files.
        if (Pictures.Kept(ProductPath(localPath)) is not null)
        {
            CheckImageProduct(localPath);
            Log.Info("Existe Prodcuto");
            return;
        }
        StartTask(WaitForRequestImageProduct(App.Http.Get(path).Send(), localPath));
    }

    /// <summary>Shows the first product, whichever file was named.</summary>
    public void CheckImageProduct(string path)
    {
        DeleteDownloadProgress();
        ShowProduct(0);
    }

    public IEnumerator WaitForRequestImageProduct(WebRequest request, string path)
    {
        ArgumentNullException.ThrowIfNull(request);
        var fullPath = ProductPath(path);
        // The using declaration disposes the fetch however the routine ends, early exits included.
        using var fetch = Pictures.Fetch(request, fullPath, progress => ShowProgress(progress, fillLoader: true));
        yield return fetch;
        if (fetch.Outcome == PictureOutcome.Failed)
        {
            yield return Failed(fetch.Error, StorageCatalogue.ServerMessageProd);
            yield break;
        }
        // Leaving here or after a failure keeps the carousel's length unchanged, which tells
        // FillProducts to skip the product's name and id.
        if (!Recorded(fetch, StorageCatalogue.ServerMessageProd))
        {
            yield break;
        }
        // Only a picture new to the device joins the carousel.
        if (fetch.Outcome == PictureOutcome.Kept && LoadSprite(fullPath) is { } sprite)
        {
            productImage.Require().Sprite = sprite;
            prodcutsSpritesList.Add(sprite);
        }
        CheckImageProduct(path);
    }

    /// <summary>Appends the picture of a product file already on the device.</summary>
    public IEnumerator ReloadImage(string path)
    {
        DeleteDownloadProgress();
        yield return Wait.Seconds(0.1);
        var sprite = LoadSprite(ProductPath(path));
        // A file that gives no sprite blanks the picture and is not appended.
        productImage.Require().Sprite = sprite;
        if (sprite is not null)
        {
            prodcutsSpritesList.Add(sprite);
        }
    }

    private string ProductPath(string localName) => Storage.FileInFolder(dirProd, localName);

    /// <summary>An empty carousel, or a product without a name, shows nothing rather than failing.</summary>
    private void ShowProduct(int index)
    {
        // Each list has its own bound check because a sprite is appended before FillProducts adds
        // its name, so the names can be one short for a while.
        productImage.Require().Sprite = index < prodcutsSpritesList.Count ? prodcutsSpritesList[index] : null;
        txtProductName.Require().Text = index < nameProdList.Count ? nameProdList[index] : "";
    }
}
