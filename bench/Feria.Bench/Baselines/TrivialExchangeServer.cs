using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Feria.Bench.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Feria.Bench.Baselines;

/// <summary>
/// The ceiling of the exchange load: the least a server on the same web server (Kestrel, in this process) can do
/// and still be an exchange. The POST's body is kept in memory under a random cookie; the GET answers it inside
/// {"data": ...}. No form parsing, no store, no record lookup, no limits: what is left is the clients' cost and the
/// web server's own.
/// </summary>
internal sealed class TrivialExchangeServer : IExchangeServer
{
    private const string Cookie = "s";

    private readonly WebApplication app;

    private TrivialExchangeServer(WebApplication app) => this.app = app;

    public string Name => "ceiling";

    public string Url => app.Urls.First();

    // The server runs in this process; the clients' child process is not counted.
    public TimeSpan CpuTime() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;

    public static async Task<TrivialExchangeServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var sessions = new ConcurrentDictionary<string, byte[]>();
        app.MapPost("/recibir.php", async context =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            var id = context.Request.Cookies[Cookie] ?? Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
            sessions[id] = body.ToArray();
            context.Response.Headers.SetCookie = $"{Cookie}={id}; path=/";
            await context.Response.WriteAsync("ok");
        });
        app.MapGet("/mandar.php", async context =>
        {
            var posted = context.Request.Cookies[Cookie] is { } id && sessions.TryGetValue(id, out var found) ? found : [];
            context.Response.ContentType = "application/json";
            await context.Response.Body.WriteAsync("{\"data\": {\"posted\": \""u8.ToArray());
            await context.Response.Body.WriteAsync(posted);
            await context.Response.Body.WriteAsync("\"}}"u8.ToArray());
        });
        await app.StartAsync();
        return new TrivialExchangeServer(app);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
