using Feria.Server.WebConsole.Sessions;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Feria.Server.WebConsole.Pages;

/// <summary>Sign-out: the session ends in the store, not only in this browser.</summary>
public sealed class SalirModel : PageModel
{
    public IActionResult OnGet() => RedirectToPage("/Entrar");

    public async Task<IActionResult> OnPostAsync()
    {
        await HttpContext.RequestServices.GetRequiredService<ConsoleSessions>().SignOutAsync(HttpContext, HttpContext.RequestAborted)
            .ConfigureAwait(false);
        return RedirectToPage("/Entrar", new { salida = "1" });
    }
}
