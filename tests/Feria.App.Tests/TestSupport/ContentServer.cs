/*
 * Runs a loopback server with one upload route and one fetch route, joined by a single remembered
 * item. UploadAsync logs the post, stores its item and replies with UploadAnswer; FetchAsync logs
 * the get and replies with what Records returns for that item. The item is shared by all clients,
 * so a post must finish before the fetch that depends on it, and a later post replaces it. Tests
 * set the answers and read the logged requests.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Feria.App.Tests.TestSupport;

/// <summary>
/// A content server on loopback that speaks the app's wire format: POST "/recibir.php" names the item, GET
/// "/mandar.php" answers the record of the item posted last. It keeps every request it got.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    public const string UploadPath = "/recibir.php";
    public const string FetchPath = "/mandar.php";

    /// <summary>
    /// Handlers add requests on server threads while a test reads, hence a concurrent queue; the
    /// list properties copy it at each call.
    /// </summary>
    private readonly ConcurrentQueue<SeenRequest> _seen = new();
    private readonly LoopbackServer _server;
    /// <summary>
    /// Volatile because one request writes it and another, perhaps on a different thread, reads it.
    /// It stays empty until something is posted.
    /// </summary>
    private volatile string _lastItem = "";

    private ContentServer(LoopbackServer server) => _server = server;

    /// <summary>Answer of the upload script: status and body.</summary>
    public (int Status, string Body) UploadAnswer { get; set; } = (200, "ok");

    /// <summary>The fetch script's answer for a posted item ("id" or "barcode"); an unknown item has an empty "data".</summary>
    public Func<string, FetchAnswer> Records { get; set; } = _ => FetchAnswer.Json("{\"data\":{}}");

    public IReadOnlyList<SeenRequest> Seen => [.. _seen];

    public IReadOnlyList<SeenRequest> Uploads => [.. _seen.Where(r => r.Path == UploadPath)];

    /// <summary>
    /// FetchAsync logs the path with its query string, so this holds only fetches sent without a
    /// query; the others appear in Seen.
    /// </summary>
    public IReadOnlyList<SeenRequest> Fetches => [.. _seen.Where(r => r.Path == FetchPath)];

    public string UploadUrl => _server.Url(UploadPath);

    public string FetchUrl => _server.Url(FetchPath);

    /// <summary>"127.0.0.1:port".</summary>
    public string Host => _server.Address.Authority;

    public static async Task<ContentServer> StartAsync(X509Certificate2? certificate = null)
    {
        // The routes are mapped before the server exists, and the constructor needs that server.
        // The handlers therefore capture this variable and read it on each request; it is set
        // before the caller can learn the address.
        ContentServer? content = null;
        var server = await LoopbackServer.StartAsync(app =>
        {
            app.MapPost(UploadPath, (HttpContext context) => content!.UploadAsync(context));
            app.MapGet(FetchPath, (HttpContext context) => content!.FetchAsync(context));
        }, certificate);
        content = new ContentServer(server);
        return content;
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private async Task UploadAsync(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body);
        // Read as raw text and parsed afterwards, so the log keeps the body exactly as sent.
        var body = await reader.ReadToEndAsync();
        var form = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(body);
        _seen.Enqueue(new SeenRequest("POST", UploadPath, body, context.Request.ContentType ?? ""));
        // "id" wins when both names are present, even if its value is empty; with neither, the
        // item is "". It is stored whatever status UploadAnswer gives.
        _lastItem = form.TryGetValue("id", out var id) ? id.ToString() : form.TryGetValue("barcode", out var code) ? code.ToString() : "";
        context.Response.StatusCode = UploadAnswer.Status;
        await context.Response.WriteAsync(UploadAnswer.Body);
    }

    private async Task FetchAsync(HttpContext context)
    {
        _seen.Enqueue(new SeenRequest("GET", FetchPath + context.Request.QueryString, "", ""));
        var answer = Records(_lastItem);
        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = answer.ContentType;
        await context.Response.WriteAsync(answer.Body);
    }
}

/// <param name="Body">The form body exactly as it arrived.</param>
public sealed record SeenRequest(string Method, string Path, string Body, string ContentType)
{
    /// <summary>
    /// Splits at the first '=' only, so "a=b=c" gives "a" and "b=c"; each pair must contain one.
    /// '+' becomes a space before unescaping, so an encoded %2B still ends up as a plus. Order and
    /// repeated names are kept.
    /// </summary>
    public IReadOnlyList<(string Name, string Value)> Form
        => [.. Body.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(static pair =>
        {
            var parts = pair.Split('=', 2);
            return (Uri.UnescapeDataString(parts[0].Replace('+', ' ')), Uri.UnescapeDataString(parts[1].Replace('+', ' ')));
        })];
}

public sealed record FetchAnswer(int Status, string ContentType, string Body)
{
    /// <summary>
    /// Covers the usual successful answer; a test that needs another status or content type calls
    /// the constructor.
    /// </summary>
    public static FetchAnswer Json(string body) => new(200, "application/json; charset=utf-8", body);
}
