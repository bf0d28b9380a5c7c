using Feria.Server.Admin;
using Feria.Server.WebConsole.Sessions;
using Feria.Server.Store;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.Filters;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Feria.Server.WebConsole.Pages;

/// <summary>
/// A page for a signed-in caller: without a live session it sends the browser to sign in. Rights are the admin
/// API's own checks; a refusal becomes the console's error page, a refused field value a message beside the field.
/// </summary>
public abstract class ConsolePage : PageModel
{
    public const string CallerKey = "consola.caller";
    public const string HomeKey = "consola.home";
    public const string ProblemKey = "consola.problem";

    private ConsoleCaller? caller;

    public ConsoleCaller Caller => caller ?? throw new InvalidOperationException("The page ran without its caller.");

    protected AdminOperations Operations => HttpContext.RequestServices.GetRequiredService<AdminOperations>();

    public override async Task OnPageHandlerExecutionAsync(PageHandlerExecutingContext context, PageHandlerExecutionDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        var sessions = HttpContext.RequestServices.GetRequiredService<ConsoleSessions>();
        caller = await sessions.ResolveAsync(HttpContext, HttpContext.RequestAborted).ConfigureAwait(false);
        if (caller is null)
        {
            context.Result = RedirectToPage("/Entrar", new { caducada = HttpContext.Request.Cookies.ContainsKey(ConsoleSessions.CookieName) ? "1" : null });
            return;
        }
        AdminCaller.Remember(HttpContext, caller.Owner);
        ViewData[CallerKey] = caller;
        ViewData[HomeKey] = await HomeAsync(caller).ConfigureAwait(false);
        var executed = await next().ConfigureAwait(false);
        if (executed.Exception is AdminException refusal && !executed.ExceptionHandled)
        {
            executed.ExceptionHandled = true;
            HttpContext.Items[ProblemKey] = refusal.Message;
            executed.Result = StatusCode(refusal.StatusCode);
        }
    }

    /// <summary>The exhibitor of <paramref name="slug"/>, when the caller may see and change it.</summary>
    protected async Task<Exhibitor> AllowedExhibitorAsync(string slug)
    {
        var exhibitor = await Operations.ExhibitorAsync(slug, HttpContext.RequestAborted).ConfigureAwait(false);
        AdminCaller.MayChange(HttpContext, exhibitor.Id);
        return exhibitor;
    }

    /// <summary>Runs a change; a refused value is shown beside <paramref name="field"/> and nothing is saved.</summary>
    protected async Task<bool> TryAsync(string field, Func<Task> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        if (!ModelState.IsValid)
        {
            return false;
        }
        try
        {
            await change().ConfigureAwait(false);
            return true;
        }
        catch (AdminException refusal) when (refusal.StatusCode == StatusCodes.Status400BadRequest)
        {
            ModelState.AddModelError(field, refusal.Message);
            return false;
        }
    }

    private async Task<string> HomeAsync(ConsoleCaller signedIn) => signedIn.Owner is ExhibitorOwner own
        ? ConsoleSetup.Root + "/expositores/" + (await Operations.ExhibitorByIdAsync(own.ExhibitorId, HttpContext.RequestAborted).ConfigureAwait(false)).Slug
        : ConsoleSetup.Root;
}
