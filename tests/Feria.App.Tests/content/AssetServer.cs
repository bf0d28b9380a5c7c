using System.Collections.Concurrent;
using Feria.App.Tests.TestSupport;
using Feria.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Feria.App.Tests.Content;

/// <summary>
/// Asset hosting on loopback: files put under a path are served with their length (so progress counts), paths
/// without a file answer 404. A delay holds every answer back, to keep a download running for frames.
/// </summary>
public sealed class AssetServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, byte[]> _files = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private LoopbackServer _server = null!;

    public TimeSpan Delay { get; set; }

    public IReadOnlyList<string> Requests => [.. _requests];

    public static async Task<AssetServer> StartAsync()
    {
        var assets = new AssetServer();
        assets._server = await LoopbackServer.StartAsync(app => app.Run(assets.AnswerAsync));
        return assets;
    }

    /// <summary>Serves the bytes under the path (which may carry a query) and answers its address.</summary>
    public string Put(string pathAndQuery, byte[] content)
    {
        _files[pathAndQuery] = content;
        return Url(pathAndQuery);
    }

    public string Url(string pathAndQuery) => _server.Address.GetLeftPart(UriPartial.Authority) + pathAndQuery;

    public int CountOf(string pathAndQuery) => _requests.Count(r => r == pathAndQuery);

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private async Task AnswerAsync(HttpContext context)
    {
        var key = context.Request.Path + context.Request.QueryString;
        _requests.Enqueue(key);
        if (Delay > TimeSpan.Zero)
        {
            await Task.Delay(Delay);
        }
        if (!_files.TryGetValue(key, out var content))
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.ContentLength = content.Length;
        await context.Response.Body.WriteAsync(content);
    }
}
