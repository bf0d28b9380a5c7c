/*
 * Starts the whole server inside the test process and gives tests its address, settings and
 * services. StartAsync completes the settings, creates and starts the app, and only then
 * constructs the object, because the port chosen for port 0 is known only once the app listens.
 */
using System.Net;
using Feria.Server.Admin;
using Feria.Server.Hosting;
using Feria.Server.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Feria.Server.Tests.Support;

/// <summary>A real server instance on 127.0.0.1 with a free port and its own temporary data folder.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    /// <summary>
    /// Null when the caller passed its own data directory, which DisposeAsync then leaves in place.
    /// </summary>
    private readonly TemporaryFolder? ownedFolder;

    private RunningServer(WebApplication app, ServerSettings settings, TemporaryFolder? ownedFolder)
    {
        App = app;
        Settings = settings;
        this.ownedFolder = ownedFolder;
        // Plain http when the server listens on it too: the tests' own clients then need no certificate.
        BaseAddress = app.Urls.Select(u => new Uri(u)).OrderBy(u => u.Scheme != Uri.UriSchemeHttp).First();
    }

    public WebApplication App { get; }

    public ServerSettings Settings { get; }

    public Uri BaseAddress { get; }

    public string OrganiserToken => Settings.OrganiserToken!;

    public ContentStore Store => App.Services.GetRequiredService<ContentStore>();

    public AdminOperations Operations => App.Services.GetRequiredService<AdminOperations>();

    public static async Task<RunningServer> StartAsync(
        Func<ServerSettings, ServerSettings>? configure = null, string? dataDirectory = null,
        Action<IServiceCollection>? services = null)
    {
        var folder = dataDirectory is null ? new TemporaryFolder() : null;
        var settings = new ServerSettings
        {
            DataDirectory = dataDirectory ?? folder!.Path,
            Urls = ["http://127.0.0.1:0"],
            OrganiserToken = AdminTokens.NewToken(),
            RequestLogs = false,
        };
        // The callback receives the finished defaults and returns the settings to use, so a test
        // changes only what it names in a with expression.
        settings = configure?.Invoke(settings) ?? settings;
        var app = await ServerApp.CreateAsync(settings, CancellationToken.None, TextWriter.Null, services);
        await app.StartAsync();
        return new RunningServer(app, settings, folder);
    }

    /// <summary>A client like the app's: one cookie container for all its requests.</summary>
    public HttpClient NewClient(CookieContainer? cookies = null) =>
        new(new SocketsHttpHandler { CookieContainer = cookies ?? new CookieContainer(), UseCookies = true })
        {
            BaseAddress = BaseAddress,
        };

    public async ValueTask DisposeAsync()
    {
        // The folder goes last: the server may hold files in it open until it has stopped and been
        // disposed.
        await App.StopAsync();
        await App.DisposeAsync();
        ownedFolder?.Dispose();
    }
}
