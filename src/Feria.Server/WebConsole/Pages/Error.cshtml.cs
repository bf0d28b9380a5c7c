/*
 * Turns a status code into a Spanish heading and message. ConsoleSetup re-executes failed console
 * requests here on the same HttpContext, so a refusal ConsolePage left in Items is still readable.
 * Rate limiting and antiforgery are off for this page, or a 429 or a rejected form would be
 * refused again while being explained.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.AspNetCore.RateLimiting;

namespace Feria.Server.WebConsole.Pages;

/// <summary>What a refused or failed console request tells the person, whatever refused it.</summary>
[DisableRateLimiting]
[IgnoreAntiforgeryToken]
public sealed class ErrorModel : PageModel
{
    public string Heading { get; private set; } = "";

    public string Message { get; private set; } = "";

    public void OnGet(int code) => Describe(code);

    /// <summary>
    /// Re-execution keeps the request's method, so a failed POST arrives here as a POST.
    /// </summary>
    public void OnPost(int code) => Describe(code);

    private void Describe(int code)
    {
        // Null unless ConsolePage caught the refusal; 403, 404 and 413 then use their general
        // sentence.
        var problem = HttpContext.Items[ConsolePage.ProblemKey] as string;
        (Heading, Message) = code switch
        {
            StatusCodes.Status400BadRequest => ("El formulario no vale",
                "El formulario ha caducado o no se envió desde esta consola. Vuelva a cargar la página e inténtelo otra vez."),
            StatusCodes.Status403Forbidden => ("Sin permiso", problem ?? "Su token no le da acceso a esta página."),
            StatusCodes.Status404NotFound => ("No existe", problem ?? "Esta página no existe."),
            StatusCodes.Status413PayloadTooLarge => ("Demasiado grande", problem ?? "El archivo enviado es demasiado grande."),
            StatusCodes.Status429TooManyRequests => ("Demasiadas peticiones",
                "Ha hecho demasiadas peticiones seguidas desde esta dirección. Espere un minuto y vuelva a intentarlo."),
            _ => ("Algo ha fallado", "El servidor no ha podido atender la petición. Vuelva a intentarlo dentro de un momento."),
        };
    }
}
