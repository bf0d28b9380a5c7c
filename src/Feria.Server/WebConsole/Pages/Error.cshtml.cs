using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Features;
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

    // No handler parameters: binding one would read the refused request's form, which may be past its size limit.
    public void OnGet() => Describe();

    public void OnPost() => Describe();

    private void Describe()
    {
        var code = int.Parse((string)RouteData.Values["code"]!, System.Globalization.CultureInfo.InvariantCulture);
        // A form past the page's size limit fails its antiforgery check first, as its token cannot be read.
        if (code == StatusCodes.Status400BadRequest && Request.ContentLength is { } length
            && HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize is { } max && length > max)
        {
            code = StatusCodes.Status413PayloadTooLarge;
            Response.StatusCode = code;
        }
        // A body past its limit fails while the form is read, as an exception: it is a refusal, not a fault.
        switch (HttpContext.Features.Get<IExceptionHandlerFeature>()?.Error)
        {
            case BadHttpRequestException refused:
                code = refused.StatusCode;
                Response.StatusCode = code;
                break;
            case InvalidDataException:
                // A multipart body that does not parse.
                code = StatusCodes.Status400BadRequest;
                Response.StatusCode = code;
                break;
        }
        var problem = HttpContext.Items[ConsolePage.ProblemKey] as string;
        (Heading, Message) = code switch
        {
            StatusCodes.Status400BadRequest => ("El formulario no vale",
                "El formulario ha caducado o no se envió desde esta consola. Vuelva a cargar la página e inténtelo otra vez."),
            StatusCodes.Status403Forbidden => ("Sin permiso", problem ?? "Su token no le da acceso a esta página."),
            StatusCodes.Status404NotFound => ("No existe", problem ?? "Esta página no existe."),
            StatusCodes.Status413PayloadTooLarge => ("Demasiado grande",
                problem ?? "El archivo enviado es demasiado grande. Vuelva atrás y elija uno más pequeño."),
            StatusCodes.Status429TooManyRequests => ("Demasiadas peticiones",
                "Ha hecho demasiadas peticiones seguidas desde esta dirección. Espere un minuto y vuelva a intentarlo."),
            _ => ("Algo ha fallado", "El servidor no ha podido atender la petición. Vuelva a intentarlo dentro de un momento."),
        };
    }
}
