using System.Collections.Concurrent;
using System.Net;
using Feria.Server.Assets;
using Feria.Server.Hosting;

namespace Feria.Server.Exchange;

/// <summary>The two-step exchange: POST the item reached, then GET its content record.</summary>
internal static class ExchangeApi
{
    private const string JsonType = "application/json; charset=utf-8";

    public static IEndpointRouteBuilder MapExchangeApi(this IEndpointRouteBuilder app)
    {
        // The show's one hot path: its services are taken once, not per request, and it answers as soon as it is
        // routed, since the middleware after routing (rate limits, sign-in, antiforgery) is for the admin API and
        // the console and would only cost every exchange.
        var cookies = app.ServiceProvider.GetRequiredService<SessionCookies>();
        cookies.Prepare();
        var records = app.ServiceProvider.GetRequiredService<RecordCache>();
        var settings = app.ServiceProvider.GetRequiredService<ServerSettings>();
        app.MapPost("/recibir.php", context => ReceiveAsync(context, cookies)).DisableAntiforgery().ShortCircuit();
        var urls = new BaseAddresses(settings);
        app.MapGet("/mandar.php", context => SendAsync(context, cookies, records, urls)).ShortCircuit();
        return app;
    }

    /// <summary>The upload: the one place where a posted item is accepted. The store is not written: the item
    /// rides in the session cookie.</summary>
    private static async Task ReceiveAsync(HttpContext context, SessionCookies cookies)
    {
        var outcome = await PostedForm.ReadAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        if (outcome is FormOutcome.Rejected rejected)
        {
            context.Response.StatusCode = rejected.StatusCode;
            await context.Response.WriteAsJsonAsync(new ErrorBody(rejected.Message), context.RequestAborted).ConfigureAwait(false);
            return;
        }
        var item = ((FormOutcome.Accepted)outcome).Item;
        cookies.Issue(context, item);
        await WriteJsonAsync(context.Response, Receipt.Json).ConfigureAwait(false);
    }

    private static async Task SendAsync(HttpContext context, SessionCookies cookies, RecordCache records, BaseAddresses urls)
    {
        context.Response.Headers.CacheControl = "no-store";
        var json = cookies.Read(context.Request) is { } item
            ? await records.FindJsonAsync(item, urls.For(context), context.RequestAborted).ConfigureAwait(false)
            : RecordCache.EmptyJson;
        await WriteJsonAsync(context.Response, json).ConfigureAwait(false);
    }

    private static Task WriteJsonAsync(HttpResponse response, byte[] json)
    {
        response.ContentType = JsonType;
        response.ContentLength = json.Length;
        return response.Body.WriteAsync(json, response.HttpContext.RequestAborted).AsTask();
    }

    /// <summary>
    /// The asset addresses of each way in: finding them lists and parses the listening addresses, and the answer
    /// depends only on the scheme, port and local address a request came to, which are few.
    /// </summary>
    private sealed class BaseAddresses(ServerSettings settings)
    {
        private const int Max = 64;
        private readonly ConcurrentDictionary<(string Scheme, int Port, IPAddress? Local), AssetUrls> known = new();

        public AssetUrls For(HttpContext context)
        {
            var key = (context.Request.Scheme, context.Connection.LocalPort, context.Connection.LocalIpAddress);
            if (known.TryGetValue(key, out var urls))
            {
                return urls;
            }
            urls = AssetUrls.For(context, settings);
            if (known.Count < Max)
            {
                known[key] = urls;
            }
            return urls;
        }
    }
}
