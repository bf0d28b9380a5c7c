/*
 * Lists the show's exhibitors with the server's state, and adds new ones. GET sends callers who
 * are not organisers to their own home; the add handler refuses them. Both end in ReadAsync, which
 * loads what the page displays, and a successful add leaves the new token in Added for that one
 * response.
 */
using Feria.Server.WebConsole.Show;
using Feria.Server.Hosting;
using Feria.Server.Recognition;
using Feria.Server.Store;
using Microsoft.AspNetCore.Mvc;

namespace Feria.Server.WebConsole.Pages;

/// <summary>The organiser's view of the whole show, and where exhibitors are added.</summary>
public sealed class IndexModel : ConsolePage
{
    [BindProperty]
    public string Name { get; set; } = "";

    [BindProperty]
    public string? Slug { get; set; }

    public IReadOnlyList<ExhibitorSummary> Show { get; private set; } = [];

    public bool StoreAnswers { get; private set; }

    public string AppAddress { get; private set; } = "";

    public string? ClientKey { get; private set; }

    public TokenShown? Added { get; private set; }

    public async Task<IActionResult> OnGetAsync()
    {
        if (!Caller.IsOrganiser)
        {
            // ConsolePage stores this address before the handler runs; for an exhibitor it is that
            // exhibitor's page.
            return Redirect((string)ViewData[HomeKey]!);
        }
        await ReadAsync().ConfigureAwait(false);
        return Page();
    }

    public async Task<IActionResult> OnPostAddAsync()
    {
        Admin.AdminCaller.MustBeOrganiser(HttpContext);
        // A blank address is derived from the name; a typed one is only trimmed.
        var slug = string.IsNullOrWhiteSpace(Slug) ? SlugSuggestion.From(Name) : Slug.Trim();
        var store = HttpContext.RequestServices.GetRequiredService<ContentStore>();
        if (string.IsNullOrWhiteSpace(Name))
        {
            ModelState.AddModelError(nameof(Name), "Escriba el nombre del expositor.");
        }
        else if (await store.FindExhibitorAsync(slug, HttpContext.RequestAborted).ConfigureAwait(false) is { } taken)
        {
            // Names the exhibitor that holds the address, for the field's message.
            ModelState.AddModelError(nameof(Slug), $"La dirección \"{slug}\" ya es de «{taken.Name}»: elija otra.");
        }
        // Called even after the checks above failed, because TryAsync then returns without running
        // the change. A refusal with status 400 appears beside the address; other refusals become
        // the error page.
        await TryAsync(nameof(Slug), async () =>
        {
            var (exhibitor, token) = await Operations.AddExhibitorAsync(slug, Name.Trim(), HttpContext.RequestAborted).ConfigureAwait(false);
            Added = new TokenShown(exhibitor, token);
            Name = "";
            Slug = null;
            // Form fields prefer the posted values in ModelState over the properties, so without
            // this the emptied form would show the old entries again.
            ModelState.Clear();
        }).ConfigureAwait(false);
        // Read after the add, so the list includes the new exhibitor.
        await ReadAsync().ConfigureAwait(false);
        return Page();
    }

    private async Task ReadAsync()
    {
        var services = HttpContext.RequestServices;
        var store = services.GetRequiredService<ContentStore>();
        Show = await ExhibitorSummary.ReadShowAsync(store, HttpContext.RequestAborted).ConfigureAwait(false);
        try
        {
            await store.PingAsync(HttpContext.RequestAborted).ConfigureAwait(false);
            StoreAnswers = true;
        }
        catch (System.Data.Common.DbException)
        {
            // Only a database error is shown as a store that does not answer; a cancelled request
            // or another failure passes through.
            StoreAnswers = false;
        }
        var settings = services.GetRequiredService<ServerSettings>();
        AppAddress = Assets.AssetUrls.ForTheApp(HttpContext, settings);
        ClientKey = RecognitionOptions.Of(services).ClientKey;
    }
}
