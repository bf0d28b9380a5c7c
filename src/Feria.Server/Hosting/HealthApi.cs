/*
 * Reports whether the store can be reached, by pinging it on each GET /healthz and turning the
 * outcome into 200 or 503 with a small status body.
 */
using Feria.Server.Store;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Feria.Server.Hosting;

/// <summary>/healthz: answers 200 while the store answers.</summary>
internal static class HealthApi
{
    public static IEndpointRouteBuilder MapHealthApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/healthz", CheckAsync);
        return app;
    }

    public static async Task<Results<Ok<HealthStatus>, JsonHttpResult<HealthStatus>>> CheckAsync(
        ContentStore store, CancellationToken cancellationToken)
    {
        try
        {
            await store.PingAsync(cancellationToken).ConfigureAwait(false);
            return TypedResults.Ok(new HealthStatus("ok"));
        }
        catch (System.Data.Common.DbException)
        {
            // Only database errors become 503; a cancelled ping or another exception passes to the
            // caller. Json is used here because it takes a status code with the body.
            return TypedResults.Json(new HealthStatus("almacén no disponible"), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}

public sealed record HealthStatus([property: System.Text.Json.Serialization.JsonPropertyName("status")] string Status);
