/*
 * Answers a stand's product list by going from the target id in the route to its exhibitor, and
 * from there to that exhibitor's products. An unknown target gives 404, a known one without
 * products 200 with an empty list.
 */
using Feria.Server.Assets;
using Feria.Server.Hosting;
using Feria.Server.Store;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Feria.Server.Exchange;

/// <summary>The products of a stand, in the exhibitor's order, for the app's product carousel.</summary>
internal static class StandApi
{
    public static IEndpointRouteBuilder MapStandApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/stands/{targetId}/products", ListProductsAsync);
        return app;
    }

    public static async Task<Results<Ok<IReadOnlyList<StandProduct>>, NotFound>> ListProductsAsync(
        string targetId, HttpContext context, ContentStore store, ServerSettings settings, CancellationToken cancellationToken)
    {
        if (await store.FindTargetAsync(targetId, cancellationToken).ConfigureAwait(false) is not { } target)
        {
            return TypedResults.NotFound();
        }
        var urls = AssetUrls.For(context, settings);
        var products = await store.ListProductsAsync(target.ExhibitorId, cancellationToken).ConfigureAwait(false);
        // The type argument gives the collection expression its target type and matches the Ok
        // case of the declared return type.
        return TypedResults.Ok<IReadOnlyList<StandProduct>>([.. products.Select(p => new StandProduct(p.Barcode, p.Name, urls.Resolve(p.Logo)))]);
    }
}

/// <summary>
/// Image is null when the product's logo resolves to no URL.
/// </summary>
public sealed record StandProduct(string Barcode, string Name, string? Image);
