using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Feria.Server.Admin;
using Feria.Server.Demo;
using Feria.Server.Hosting;
using Feria.Server.Recognition;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Feria.Desktop.Server;

/// <summary>
/// The content server with the demo trade show, run inside the app's process on 127.0.0.1 over TLS with its own
/// self-signed certificate. The show is seeded into the server's data folder once and reused by later runs.
/// Its recognition service takes a client key made at random for this run, which only this process knows.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    /// <summary>Written after a complete seed; a seed cut short is done again at the next start.</summary>
    public const string SeededMarker = "demo-sembrada";

    private readonly WebApplication _app;

    private EmbeddedServer(WebApplication app, ServerSettings settings, int port, string clientKey)
    {
        _app = app;
        ClientKey = clientKey;
        DataDirectory = settings.DataDirectory;
        Host = $"127.0.0.1:{port}";
        CertificateFile = Path.Combine(settings.TlsDirectory, SelfSignedCertificate.PublicFileName);
    }

    public string DataDirectory { get; }

    /// <summary>Host and port for the app's settings.</summary>
    public string Host { get; }

    /// <summary>The public part of the server's certificate, the one file the app trusts for it.</summary>
    public string CertificateFile { get; }

    /// <summary>The key the recognition service takes in this run; kept in memory only.</summary>
    public string ClientKey { get; }

    /// <summary>
    /// Opens the store, seeds the demo show if it never was, and listens on <paramref name="port"/>; when that port
    /// is taken (another run), on a free one. Port 0 always takes a free one.
    /// </summary>
    /// <exception cref="Feria.Server.Store.StoreUnavailableException">The server's store cannot be used.</exception>
    public static async Task<EmbeddedServer> StartAsync(string dataDirectory, int port, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var listen = port != 0 && IsFree(port) ? port : 0;
        var settings = new ServerSettings
        {
            DataDirectory = Path.GetFullPath(dataDirectory),
            Urls = [$"https://127.0.0.1:{listen}"],
            Tls = new TlsMode.SelfSigned(),
            RequestLogs = false,
            // The embedded demo needs no organiser; one configured for the admin tools is honoured.
            OrganiserToken = Environment.GetEnvironmentVariable("FERIA_ADMIN_TOKEN"),
        };
        var clientKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        // The app's console is the visitor's: the server only speaks there when something is wrong.
        var app = await ServerApp.CreateAsync(settings, cancellationToken, console: TextWriter.Null, services =>
        {
            services.AddLogging(logs => logs.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning));
            services.AddSingleton(new RecognitionOptions { ClientKey = clientKey });
        }).ConfigureAwait(false);
        try
        {
            await SeedOnceAsync(app, settings, cancellationToken).ConfigureAwait(false);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            return new EmbeddedServer(app, settings, BoundPort(app), clientKey);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Stops taking requests, lets those in flight finish, then closes the store.</summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private static async Task SeedOnceAsync(WebApplication app, ServerSettings settings, CancellationToken cancellationToken)
    {
        var marker = Path.Combine(settings.DataDirectory, SeededMarker);
        if (File.Exists(marker))
        {
            return;
        }
        await DemoShow.SeedAsync(app.Services.GetRequiredService<AdminOperations>(), cancellationToken).ConfigureAwait(false);
        await File.WriteAllTextAsync(marker, DateTimeOffset.UtcNow.ToString("O"), cancellationToken).ConfigureAwait(false);
    }

    // After the start, the addresses hold the port Kestrel bound, also for port 0.
    private static int BoundPort(WebApplication app) => new Uri(app.Urls.First()).Port;

    private static bool IsFree(int port)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
