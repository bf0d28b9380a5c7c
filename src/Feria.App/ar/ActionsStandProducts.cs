using System.Collections;
using Feria.App.Core;
using Feria.Engine.Json;
using Feria.Engine.Tasks;

namespace Feria.App.Ar;

/// <summary>
/// Where the carousel's lists come from: the record's "data" may carry "Products", a list of
/// {"id", "name", "image"}. They are filled once the reset pass has emptied the lists, in the record's order;
/// a product enters the lists only together with its picture, so names and pictures keep one index.
/// </summary>
public partial class Actions
{
    public const string ProductsMember = "Products";

    /// <summary>Product status of a product whose picture is in the carousel.</summary>
    public const int ProductShown = 1;

    private CooperativeTask? _productsFilling;
    private IReadOnlyList<StandProduct> _productsInFilling = [];

    /// <summary>Starts filling the carousel from the record, if it lists products; a former filling stops.</summary>
    public void LoadStandProducts(JsonValue record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.Kind != JsonKind.Object || !record.Members.Any(static m => m.Key == "data")
            || record["data"] is not { Kind: JsonKind.Object } data
            || !data.Members.Any(static m => m.Key == ProductsMember) || data[ProductsMember] is not { Kind: JsonKind.Array } list)
        {
            return;
        }
        var products = list.Elements.Where(static p => p.Kind == JsonKind.Object).Select(static p => new StandProduct(
            TextOrEmpty(p, "id"), TextOrEmpty(p, "name"), TextOrEmpty(p, "image"))).Where(static p => p.Image.Length > 0).ToList();
        // A recognition with metadata reads its record twice: the same list lets the filling under way go on.
        if (_productsFilling is not null && _productsInFilling.SequenceEqual(products))
        {
            return;
        }
        _productsFilling?.Stop();
        _productsInFilling = products;
        _productsFilling = StartTask(FillProducts(products));
    }

    private IEnumerator FillProducts(IReadOnlyList<StandProduct> products)
    {
        while (erarseLst)
        {
            yield return null;
        }
        foreach (var product in products)
        {
            if (erarseLst || IsListed(product) || !LocalFileName.TryOf(product.Image, out var name))
            {
                continue;
            }
            var before = prodcutsSpritesList.Count;
            if (Pictures.Kept(ProductPath(name)) is not null)
            {
                yield return ReloadImage(name);
            }
            else
            {
                previusStandName = name;
                ShowDownloadProgress();
                yield return WaitForRequestImageProduct(App.Http.Get(product.Image).Send(), name);
            }
            if (prodcutsSpritesList.Count > before)
            {
                idProdList.Add(product.Id);
                urlImageList.Add(product.Image);
                nameProdList.Add(product.Name);
                statusList.Add(ProductShown);
            }
        }
        nActions = prodcutsSpritesList.Count;
        if (nActions > 0)
        {
            btnProducts?.SetActive(true);
        }
        _productsFilling = null;
    }

    /// <summary>Already in the carousel: a list read again after its filling ended adds nothing twice.</summary>
    private bool IsListed(StandProduct product)
        => Enumerable.Range(0, Math.Min(idProdList.Count, urlImageList.Count)).Any(i => idProdList[i] == product.Id && urlImageList[i] == product.Image);

    private static string TextOrEmpty(JsonValue product, string key)
        => product.Members.FirstOrDefault(m => m.Key == key).Value is { Kind: JsonKind.String or JsonKind.Number } value ? value.ToText() : "";

    private sealed record StandProduct(string Id, string Name, string Image);
}
