/*
 * Serves the product table tests with pictures and with chosen failures, and records which names
 * were asked for. StartAsync has to finish before Url can be used, since the address comes from
 * the running server.
 */
using System.Collections.Concurrent;
using Feria.App.Tests.TestSupport;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Feria.App.Tests.Products;

/// <summary>
/// Table images on loopback under "/tables/": a small PNG for any name, 404 for "missing.png", a text for
/// "text.png", and for "slow.png" half of a declared body until <see cref="FinishSlow"/>.
/// </summary>
internal sealed class TableImageServer : IAsyncDisposable
{
    /// <summary>One transparent pixel.</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    /// <summary>
    /// Requests are handled on server threads while the test thread reads the names, so the queue
    /// must be thread-safe; Requested returns a copy.
    /// </summary>
    private readonly ConcurrentQueue<string> _requested = new();
    /// <summary>
    /// Continuations run asynchronously so that the waiting answer does not resume inside the
    /// caller of FinishSlow.
    /// </summary>
    private readonly TaskCompletionSource _slow = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private LoopbackServer? _server;

    public IReadOnlyList<string> Requested => [.. _requested];

    public static async Task<TableImageServer> StartAsync()
    {
        var images = new TableImageServer();
        images._server = await LoopbackServer.StartAsync(app => app.MapGet("/tables/{name}", (string name, HttpContext context) => images.AnswerAsync(name, context)));
        return images;
    }

    public string Url(string name) => _server!.Url("/tables/" + name);

    /// <summary>
    /// TrySetResult tolerates repeated calls, which matters because a test may call this before
    /// DisposeAsync does.
    /// </summary>
    public void FinishSlow() => _slow.TrySetResult();

    public async ValueTask DisposeAsync()
    {
        // Releases a held slow answer first, so that no request is left waiting while the server
        // shuts down.
        FinishSlow();
        await _server!.DisposeAsync();
    }

    private async Task AnswerAsync(string name, HttpContext context)
    {
        // Recorded before answering, so failed and unfinished requests count too.
        _requested.Enqueue(name);
        switch (name)
        {
            case "missing.png":
                context.Response.StatusCode = 404;
                break;
            case "text.png":
                await context.Response.WriteAsync("<html>no image</html>");
                break;
            case "slow.png":
                // The declared length lets the client work out a percentage, and the flush sends
                // the first half out before the wait.
                context.Response.ContentLength = 100;
                await context.Response.Body.WriteAsync(new byte[50]);
                await context.Response.Body.FlushAsync();
                await _slow.Task;
                await context.Response.Body.WriteAsync(new byte[50]);
                break;
            default:
                context.Response.ContentType = "image/png";
                await context.Response.Body.WriteAsync(Png);
                break;
        }
    }
}
