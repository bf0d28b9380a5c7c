/*
 * Shows one exhibitor, and lets the organiser rename it or issue it a new token. Each handler
 * resolves the slug through AllowedExhibitorAsync, which also checks the caller's rights, and
 * ReadAsync fills Summary before the page is rendered. Rename and token additionally require the
 * organiser.
 */
using Feria.Server.Admin;
using Feria.Server.WebConsole.Show;
using Feria.Server.Store;
using Microsoft.AspNetCore.Mvc;

namespace Feria.Server.WebConsole.Pages;

/// <summary>One exhibitor's page: what it has, and for the organiser its name, its token and its removal.</summary>
public sealed class ExpositorModel : ConsolePage
{
    [BindProperty]
    public string Name { get; set; } = "";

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
        // TryAsync runs nothing once ModelState holds an error, so a blank name is never trimmed
        // or saved.
        if (await TryAsync(nameof(Name), () => Operations.SaveExhibitorAsync(exhibitor.Slug, Name.Trim(), HttpContext.RequestAborted))
            .ConfigureAwait(false))
        {
            // Redirecting after the save means a browser reload repeats a GET, not the rename.
            return RedirectToPage(new { slug });
        }
        // Name is left as typed, so the refused value can be corrected.
        await ReadAsync(exhibitor).ConfigureAwait(false);
        return Page();
    }

    public async Task<IActionResult> OnPostTokenAsync(string slug)
    {
        AdminCaller.MustBeOrganiser(HttpContext);
        var exhibitor = await AllowedExhibitorAsync(slug).ConfigureAwait(false);
        var token = await Operations.NewExhibitorTokenAsync(exhibitor, HttpContext.RequestAborted).ConfigureAwait(false);
        // The token lives only in this request's model, so the page is rendered directly; a
        // redirect would lose it.
        NewToken = new TokenShown(exhibitor, token);
        await ReadAsync(exhibitor).ConfigureAwait(false);
        Name = exhibitor.Name;
        return Page();
    }

    private async Task ReadAsync(Exhibitor exhibitor) =>
        Summary = await ExhibitorSummary.ReadAsync(HttpContext.RequestServices.GetRequiredService<ContentStore>(), exhibitor,
            HttpContext.RequestAborted).ConfigureAwait(false);
}
