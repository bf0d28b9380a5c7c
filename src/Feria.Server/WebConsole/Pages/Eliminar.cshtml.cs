/*
 * Shows what an exhibitor's removal would take with it on GET, and carries it out on POST. Both
 * handlers first require the organiser, and a refusal thrown there reaches ConsolePage, which
 * turns it into an error status.
 */
using Feria.Server.Admin;
using Feria.Server.WebConsole.Show;
using Feria.Server.Store;
using Microsoft.AspNetCore.Mvc;

namespace Feria.Server.WebConsole.Pages;

/// <summary>Removing an exhibitor: says what goes with it, and removes only once confirmed.</summary>
public sealed class EliminarModel : ConsolePage
{
    public ExhibitorSummary Summary { get; private set; } = null!;

    public int FileCount { get; private set; }

    public async Task<IActionResult> OnGetAsync(string slug)
    {
        AdminCaller.MustBeOrganiser(HttpContext);
        var exhibitor = await AllowedExhibitorAsync(slug).ConfigureAwait(false);
        Summary = await ExhibitorSummary.ReadAsync(HttpContext.RequestServices.GetRequiredService<ContentStore>(), exhibitor,
            HttpContext.RequestAborted).ConfigureAwait(false);
        FileCount = Operations.AssetFileCount(exhibitor);
        return Page();
    }

    /// <summary>
    /// Repeats the GET's checks, since a POST can arrive without the page having been opened.
    /// Summary stays unset here, which holds because the answer is a redirect.
    /// </summary>
    public async Task<IActionResult> OnPostAsync(string slug)
    {
        AdminCaller.MustBeOrganiser(HttpContext);
        var exhibitor = await AllowedExhibitorAsync(slug).ConfigureAwait(false);
        await Operations.RemoveExhibitorAsync(exhibitor, HttpContext.RequestAborted).ConfigureAwait(false);
        return RedirectToPage("/Index");
    }
}
