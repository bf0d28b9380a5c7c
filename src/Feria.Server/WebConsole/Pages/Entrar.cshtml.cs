/*
 * Turns a typed token into a console session and sends the caller to its own start page. It
 * derives from PageModel, not ConsolePage, because ConsolePage redirects callers without a session
 * here and would loop.
 */
using Feria.Server.WebConsole.Sessions;
using Feria.Server.Store;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Feria.Server.WebConsole.Pages;

/// <summary>Sign-in with an admin token typed once.</summary>
public sealed class EntrarModel : PageModel
{
    [BindProperty]
    public string Token { get; set; } = "";

    public string? Notice { get; private set; }

    /// <summary>
    /// True over HTTPS, or over plain HTTP when the caller's address is loopback; an unknown
    /// address counts as not secure.
    /// </summary>
    public bool SecureConnection => Request.IsHttps || HttpContext.Connection.RemoteIpAddress is { } ip && System.Net.IPAddress.IsLoopback(ip);

    public void OnGet(string? caducada, string? salida)
    {
        // A sign-out wins when both values are present. ConsolePage sends caducada only if the
        // browser still had a session cookie, so a first visit shows no notice.
        Notice = salida is not null ? "Ha cerrado la sesión."
            : caducada is not null ? "Su sesión ha terminado (por inactividad o porque su token se ha sustituido). Vuelva a entrar."
            : null;
    }

    public async Task<IActionResult> OnPostAsync()
    {
        if (string.IsNullOrWhiteSpace(Token))
        {
            ModelState.AddModelError(nameof(Token), "Escriba su token.");
            return Page();
        }
        var sessions = HttpContext.RequestServices.GetRequiredService<ConsoleSessions>();
        var owner = await sessions.SignInAsync(HttpContext, Token, HttpContext.RequestAborted).ConfigureAwait(false);
        switch (owner)
        {
            case null:
                ModelState.AddModelError(nameof(Token), "Ese token no es válido o ya se ha sustituido por otro.");
                return Page();
            // An exhibitor goes to its own page, which is addressed by slug, while the owner holds
            // only the id.
            case ExhibitorOwner own:
                var store = HttpContext.RequestServices.GetRequiredService<ContentStore>();
                var exhibitor = await store.FindExhibitorByIdAsync(own.ExhibitorId, HttpContext.RequestAborted).ConfigureAwait(false);
                return RedirectToPage("/Expositor", new { slug = exhibitor!.Slug });
            default:
                return RedirectToPage("/Index");
        }
    }
}
