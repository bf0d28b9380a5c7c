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

    public static async Task<Results<Ok<Receipt>, JsonHttpResult<ErrorBody>>> ReceiveAsync(
        HttpContext context, ContentStore store, SessionCookies cookies, TimeProvider clock, CancellationToken cancellationToken)
    {
        var outcome = await PostedForm.ReadAsync(context.Request, cancellationToken).ConfigureAwait(false);
        if (outcome is FormOutcome.Rejected rejected)
        {
            return TypedResults.Json(new ErrorBody(rejected.Message), statusCode: rejected.StatusCode);
        }
        var item = ((FormOutcome.Accepted)outcome).Item;
        var id = cookies.Issue(context);
        await store.SaveSessionAsync(SessionCookies.Hash(id), item, clock.GetUtcNow().ToUnixTimeMilliseconds(), cancellationToken)
            .ConfigureAwait(false);
        return TypedResults.Ok(Receipt.Instance);
    }

    public static async Task<FileContentHttpResult> SendAsync(
        HttpContext context, ContentStore store, RecordCache records, ServerSettings settings, TimeProvider clock,
        CancellationToken cancellationToken)
    {
        context.Response.Headers.CacheControl = "no-store";
        if (SessionCookies.Read(context.Request) is not { } id)
        {
            return Json(RecordCache.EmptyJson);
        }
        var aliveSince = clock.GetUtcNow().Subtract(settings.SessionIdle).ToUnixTimeMilliseconds();
        var item = await store.FindSessionAsync(SessionCookies.Hash(id), aliveSince, cancellationToken).ConfigureAwait(false);
        return Json(item is null
            ? RecordCache.EmptyJson
            : await records.FindJsonAsync(item, AssetUrls.For(context.Request, settings), cancellationToken).ConfigureAwait(false));
    }

    private static FileContentHttpResult Json(byte[] json) => TypedResults.Bytes(json, "application/json; charset=utf-8");
}
