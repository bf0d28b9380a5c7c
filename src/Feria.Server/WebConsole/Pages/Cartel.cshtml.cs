/*
 * Builds a poster PDF for one logo from its stored image, its exhibitor's name and the exhibitor's
 * public page address, and sends it as a download.
 */
using Feria.Server.Assets;
using Feria.Server.Hosting;
using Feria.Server.WebConsole.Pages.Public;
using Feria.Server.WebConsole.Posters;
using Microsoft.AspNetCore.Mvc;

namespace Feria.Server.WebConsole.Pages;

/// <summary>A logo's printable poster as a PDF download.</summary>
public sealed class CartelModel : ConsolePage
{
    public async Task<IActionResult> OnGetAsync(string targetId, string? tamano)
    {
        var target = await Operations.TargetAsync(targetId, HttpContext.RequestAborted).ConfigureAwait(false);
        // Needs the target's exhibitor, so it follows the first read, and it precedes the logo
        // read and the PDF work.
        MayOpen(target.ExhibitorId);
        var exhibitor = await Operations.ExhibitorByIdAsync(target.ExhibitorId, HttpContext.RequestAborted).ConfigureAwait(false);
        // Compared exactly: "A3" gives A3, while "a3", an unknown size or none gives A4.
        var size = tamano == nameof(PosterSize.A3) ? PosterSize.A3 : PosterSize.A4;
        var logo = await Operations.ReadAssetAsync(target.ImagePath, HttpContext.RequestAborted).ConfigureAwait(false);
        var settings = HttpContext.RequestServices.GetRequiredService<ServerSettings>();
        var page = AssetUrls.For(HttpContext, settings).BaseUrl + PublicPages.Exhibitor(exhibitor.Slug);
        var pdf = Poster.Pdf(exhibitor.Name, target.Name, logo, page, size);
        return File(pdf, "application/pdf", $"cartel-{exhibitor.Slug}-{size}.pdf");
    }
}
