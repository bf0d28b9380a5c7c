using Feria.Server.Assets;
using Feria.Server.Hosting;
using Feria.Server.Store;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Feria.Server.Exchange;

/// <summary>The two-step exchange: POST the item reached, then GET its content record.</summary>
internal static class ExchangeApi
{
    public static IEndpointRouteBuilder MapExchangeApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/recibir.php", ReceiveAsync).DisableAntiforgery();
        app.MapGet("/mandar.php", SendAsync);
        return app;
    }

    /// <summary>The upload: the one place where a posted item is accepted. The store is not written: the item
    /// rides in the session cookie.</summary>
    public static async Task<Results<FileContentHttpResult, JsonHttpResult<ErrorBody>>> ReceiveAsync(
        HttpContext context, SessionCookies cookies, CancellationToken cancellationToken)
    {
        var outcome = await PostedForm.ReadAsync(context.Request, cancellationToken).ConfigureAwait(false);
        if (outcome is FormOutcome.Rejected rejected)
        {
            return TypedResults.Json(new ErrorBody(rejected.Message), statusCode: rejected.StatusCode);
        }
        var item = ((FormOutcome.Accepted)outcome).Item;
        cookies.Issue(context, item);
        return Json(Receipt.Json);
    }

    public static async Task<FileContentHttpResult> SendAsync(
        HttpContext context, SessionCookies cookies, RecordCache records, ServerSettings settings, CancellationToken cancellationToken)
    {
        context.Response.Headers.CacheControl = "no-store";
        return Json(cookies.Read(context.Request) is { } item
            ? await records.FindJsonAsync(item, AssetUrls.For(context, settings), cancellationToken).ConfigureAwait(false)
            : RecordCache.EmptyJson);
    }

    private static FileContentHttpResult Json(byte[] json) => TypedResults.Bytes(json, "application/json; charset=utf-8");
}
