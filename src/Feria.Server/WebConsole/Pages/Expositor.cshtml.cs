using Feria.Server.Admin;
using Feria.Server.Recognition;
using Feria.Server.WebConsole.Logos;
using Feria.Server.WebConsole.Show;
using Feria.Server.Store;
using Microsoft.AspNetCore.Mvc;

namespace Feria.Server.WebConsole.Pages;

/// <summary>One exhibitor's page: what it has, and for the organiser its name, its token and its removal.</summary>
[RequestSizeLimit(PictureUpload.RequestLimit)]
public sealed class ExpositorModel : ConsolePage
{
    [BindProperty]
    public string Name { get; set; } = "";

    [BindProperty]
    public string LogoName { get; set; } = "";

    [BindProperty]
    public IFormFile? LogoFile { get; set; }

    public ExhibitorSummary Summary { get; private set; } = null!;

    public TokenShown? NewToken { get; private set; }

    public async Task<IActionResult> OnGetAsync(string slug)
    {
        await ReadAsync(await AllowedExhibitorAsync(slug).ConfigureAwait(false)).ConfigureAwait(false);
        Name = Summary.Exhibitor.Name;
        return Page();
    }

    public async Task<IActionResult> OnPostRenameAsync(string slug)
    {
        AdminCaller.MustBeOrganiser(HttpContext);
        var exhibitor = await AllowedExhibitorAsync(slug).ConfigureAwait(false);
        if (string.IsNullOrWhiteSpace(Name))
        {
            ModelState.AddModelError(nameof(Name), "Escriba el nombre del expositor.");
        }
        if (await TryAsync(nameof(Name), () => Operations.SaveExhibitorAsync(exhibitor.Slug, Name.Trim(), HttpContext.RequestAborted))
            .ConfigureAwait(false))
        {
            return RedirectToPage(new { slug });
        }
        await ReadAsync(exhibitor).ConfigureAwait(false);
        return Page();
    }

    public async Task<IActionResult> OnPostTokenAsync(string slug)
    {
        AdminCaller.MustBeOrganiser(HttpContext);
        var exhibitor = await AllowedExhibitorAsync(slug).ConfigureAwait(false);
        var token = await Operations.NewExhibitorTokenAsync(exhibitor, HttpContext.RequestAborted).ConfigureAwait(false);
        NewToken = new TokenShown(exhibitor, token);
        await ReadAsync(exhibitor).ConfigureAwait(false);
        Name = exhibitor.Name;
        return Page();
    }

    /// <summary>Registers a logo with its rating; on the logo's page a look-alike of the show is named.</summary>
    public async Task<IActionResult> OnPostLogoAsync(string slug)
    {
        var exhibitor = await AllowedExhibitorAsync(slug).ConfigureAwait(false);
        if (string.IsNullOrWhiteSpace(LogoName))
        {
            ModelState.AddModelError(nameof(LogoName), "Escriba el nombre del logotipo.");
        }
        byte[] image = [];
        var stars = 0;
        string? lookAlike = null;
        Target? added = null;
        if (await TryAsync(nameof(LogoFile), async () =>
            {
                image = await PictureUpload.ReadAsync(LogoFile, "del logotipo", HttpContext.RequestAborted).ConfigureAwait(false);
                stars = LogoReport.Rate(image).Stars;
                var catalogue = HttpContext.RequestServices.GetRequiredService<TargetCatalogue>();
                lookAlike = await LookAlike.FindAsync(catalogue, image, HttpContext.RequestAborted).ConfigureAwait(false);
            }).ConfigureAwait(false)
            && await TryAsync(nameof(LogoName), async () =>
            {
                added = await Operations.AddTargetAsync(exhibitor, LogoName.Trim(), null, image, stars, null,
                    HttpContext.RequestAborted).ConfigureAwait(false);
            }).ConfigureAwait(false))
        {
            return Redirect(ConsoleLinks.Logo(added!.TargetId) + (lookAlike is null ? "" : "?parecido=" + Uri.EscapeDataString(lookAlike)));
        }
        await ReadAsync(exhibitor).ConfigureAwait(false);
        Name = exhibitor.Name;
        return Page();
    }

    private async Task ReadAsync(Exhibitor exhibitor) =>
        Summary = await ExhibitorSummary.ReadAsync(HttpContext.RequestServices.GetRequiredService<ContentStore>(), exhibitor,
            HttpContext.RequestAborted).ConfigureAwait(false);
}
