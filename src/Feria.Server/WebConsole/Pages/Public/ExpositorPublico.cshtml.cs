/*
 * Looks up an exhibitor by the slug in the address and gives its logos and products to the
 * visitors' page, or answers 404 when the slug is unknown.
 */
using Feria.Server.Store;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.AspNetCore.RateLimiting;

namespace Feria.Server.WebConsole.Pages.Public;

/// <summary>An exhibitor's page for visitors, the one its posters' QR codes open: its logos and products, nothing private.</summary>
[DisableRateLimiting]
public sealed class ExpositorPublicoModel : PageModel
{
    /// <summary>
    /// Stays null when the lookup fails, so only the Page() result may read it.
    /// </summary>
    public Exhibitor Exhibitor { get; private set; } = null!;

    public IReadOnlyList<TargetListing> Targets { get; private set; } = [];

    public IReadOnlyList<Product> Products { get; private set; } = [];

    public async Task<IActionResult> OnGetAsync(string slug)
    {
        var store = HttpContext.RequestServices.GetRequiredService<ContentStore>();
        if (await store.FindExhibitorAsync(slug, HttpContext.RequestAborted).ConfigureAwait(false) is not { } exhibitor)
        {
            return NotFound();
        }
        Exhibitor = exhibitor;
        // Both lists are fetched by the exhibitor's id, not the slug, so they must follow the
        // lookup.
        Targets = await store.ListTargetsAsync(exhibitor.Id, HttpContext.RequestAborted).ConfigureAwait(false);
        Products = await store.ListProductsAsync(exhibitor.Id, HttpContext.RequestAborted).ConfigureAwait(false);
        return Page();
    }
}
