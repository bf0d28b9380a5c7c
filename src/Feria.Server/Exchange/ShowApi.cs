using Feria.Server.Assets;
using Feria.Server.Hosting;
using Feria.Server.Store;

namespace Feria.Server.Exchange;

/// <summary>
/// GET /show: every logo and every product of the show, for a hall that hangs them all (the app's virtual camera).
/// Logos and product names are public at a fair; the lists stop at <see cref="MaxItems"/> each.
/// </summary>
internal static class ShowApi
{
    public const int MaxItems = 500;

    public static IEndpointRouteBuilder MapShowApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/show", ListAsync);
        return app;
    }

    public static async Task<ShowListing> ListAsync(HttpContext context, ContentStore store, ServerSettings settings, CancellationToken cancellationToken)
    {
        var urls = AssetUrls.For(context, settings);
        var targets = await store.ListTargetsAsync(MaxItems, cancellationToken).ConfigureAwait(false);
        var products = await store.ListShowProductsAsync(MaxItems, cancellationToken).ConfigureAwait(false);
        return new ShowListing(
            [.. targets.Select(t => new ShowLogo(t.TargetId, t.Name, urls.Resolve(t.ImagePath)!))],
            [.. products.Select(p => new ShowProduct(p.Barcode, p.Name))]);
    }
}

public sealed record ShowListing(IReadOnlyList<ShowLogo> Logos, IReadOnlyList<ShowProduct> Products);

public sealed record ShowLogo(string TargetId, string Name, string Image);

public sealed record ShowProduct(string Barcode, string Name);
