/*
 * Turns a stored target or product into the key and value pairs of a content record, passing each
 * asset through AssetUrls.Resolve. RecordCache loads the stored data, calls one of the two methods
 * and serialises the result. The dictionary keys reach the client spelled exactly as here, because
 * the serialiser's web defaults do not rename them, so changing a key changes the answer's format.
 */
using Feria.Server.Assets;
using Feria.Server.Store;

namespace Feria.Server.Exchange;

/// <summary>Composes content records from stored targets and products.</summary>
internal static class ContentRecords
{
    /// <summary>
    /// These numbers are compared with the stored kind and also sent as "AwarenessType", so they
    /// must stay in step with both the stored data and the client.
    /// </summary>
    public const int ModelKind = 10;
    public const int ImageKind = 11;
    public const int VideoKind = 12;

    /// <summary>A logo's record; the exhibitor's products ride along in "Products" for the stand's carousel.</summary>
    public static ContentRecord ForTarget(string targetId, TargetContent content, IReadOnlyList<Product> standProducts, AssetUrls urls)
    {
        var data = new Dictionary<string, object?> { ["idTarget"] = targetId, ["AwarenessType"] = content.Kind };
        switch (content.Kind)
        {
            case ModelKind:
                data["AssetAndroid"] = urls.Resolve(content.Bundle);
                data["AssetJPG"] = urls.Resolve(content.Image);
                break;
            case ImageKind:
                data["AssetJPG"] = urls.Resolve(content.Image);
                break;
            case VideoKind:
                data["AssetVideo"] = urls.Resolve(content.Video);
                break;
            default:
                // A kind the app does not know carries no assets; the app says it is not registered.
                break;
        }
        // Without products the key is left out altogether, not sent as an empty list.
        if (standProducts.Count > 0)
        {
            data["Products"] = standProducts
                .Select(p => new Dictionary<string, object?> { ["id"] = p.Barcode, ["name"] = p.Name, ["image"] = urls.Resolve(p.Logo) })
                .ToList();
        }
        return new ContentRecord(data);
    }

    /// <summary>
    /// A product is sent as an image item, with its barcode in the place of a target id. Four of
    /// the tables pair an asset with a link; nutrition and ingredients have an asset only.
    /// </summary>
    public static ContentRecord ForProduct(Product product, AssetUrls urls)
    {
        var t = product.Tables;
        return new ContentRecord(new Dictionary<string, object?>
        {
            ["idTarget"] = product.Barcode,
            ["AwarenessType"] = ImageKind,
            ["name"] = product.Name,
            ["AssetJPG"] = urls.Resolve(product.Logo),
            ["AssetVN"] = urls.Resolve(t.Nutrition),
            ["AssetMA"] = urls.Resolve(t.Environment),
            ["UrlMA"] = urls.Resolve(t.EnvironmentUrl),
            ["AssetIN"] = urls.Resolve(t.Industry),
            ["UrlIN"] = urls.Resolve(t.IndustryUrl),
            ["AssetRS"] = urls.Resolve(t.Social),
            ["UrlRS"] = urls.Resolve(t.SocialUrl),
            ["AssetEM"] = urls.Resolve(t.MinimumAge),
            ["UrlEM"] = urls.Resolve(t.MinimumAgeUrl),
            ["AssetCI"] = urls.Resolve(t.Ingredients),
        });
    }
}
