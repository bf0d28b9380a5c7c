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
/// <see cref="Start"/> answers at once, with the address and certificate fixed: the store is opened, the show seeded
/// and the port listened on in the background, so the app draws its first frame meanwhile. Nothing is served before
/// the whole show is in (<see cref="Ready"/>); the app's requests wait for it.
/// Its recognition service takes a client key made at random for this run, which only this process knows.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    /// <summary>Written after a complete seed; a seed cut short is done again at the next start.</summary>
    public const string SeededMarker = "demo-sembrada";

    private readonly bool _seededBefore;
    private WebApplication? _app;

    private EmbeddedServer(ServerSettings settings, int port, string clientKey, bool seededBefore)
    {
        _seededBefore = seededBefore;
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
    /// The demo show's logos (PNG files) in the order of their exhibitors' slugs, before the server is ready: read
    /// from a show seeded before, otherwise painted (the seed stores the same pictures).
    /// </summary>
    public IReadOnlyList<byte[]> Posters => _seededBefore
        ? [.. Directory.EnumerateFiles(Path.Combine(DataDirectory, "assets"), "logo.png", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal).Select(File.ReadAllBytes)]
        : [.. DemoShow.Logos.Select(logo => logo.Png)];

    /// <summary>The barcodes (EAN-13) of the demo show's products, in a stable order.</summary>
    public IReadOnlyList<string> ProductCodes => DemoShow.ProductCodes;

    /// <summary>
    /// Done once the server answers with the whole show; failed (a store that cannot be used, the port taken
    /// meanwhile) when it never will.
    /// </summary>
    public Task Ready { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Fixes the address (<paramref name="port"/>, or a free one when that is taken or 0) and the certificate, and
    /// starts the rest in the background; see <see cref="Ready"/>.
    /// </summary>
    /// <exception cref="IOException">The certificate cannot be written.</exception>
    public static EmbeddedServer Start(string dataDirectory, int port)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var seededBefore = File.Exists(Path.Combine(dataDirectory, SeededMarker));
        if (!seededBefore)
        {
            // The virtual camera hangs the logos at once; they are painted while the rest starts.
            _ = Task.Run(() => DemoShow.Logos);
        }
        // Held until Kestrel takes it, so no other program does meanwhile.
        var hold = Hold(port);
        try
        {
            var bound = ((IPEndPoint)hold.LocalEndpoint).Port;
            var settings = new ServerSettings
            {
                DataDirectory = Path.GetFullPath(dataDirectory),
                Urls = [$"https://127.0.0.1:{bound}"],
                Tls = new TlsMode.SelfSigned(),
                RequestLogs = false,
                // The embedded demo needs no organiser; one configured for the admin tools is honoured.
                OrganiserToken = Environment.GetEnvironmentVariable("FERIA_ADMIN_TOKEN"),
            };
            // The app trusts this file from its first request on.
            using (SelfSignedCertificate.LoadOrCreate(settings.TlsDirectory))
            {
            }
            var server = new EmbeddedServer(settings, bound, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), seededBefore);
            server.Ready = Task.Run(() => server.OpenAsync(settings, hold));
            return server;
        }
        catch
        {
            hold.Stop();
            throw;
        }
    }

    /// <summary><see cref="Start"/>, then waits until the server is <see cref="Ready"/>.</summary>
    /// <exception cref="Feria.Server.Store.StoreUnavailableException">The server's store cannot be used.</exception>
    public static async Task<EmbeddedServer> StartAsync(string dataDirectory, int port, CancellationToken cancellationToken = default)
    {
        var server = Start(dataDirectory, port);
        try
        {
            await server.Ready.WaitAsync(cancellationToken).ConfigureAwait(false);
            return server;
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Lets a start under way finish (a show half seeded would be seeded again next time), then stops taking
    /// requests, lets those in flight finish and closes the store.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await Ready.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (_app is { } app)
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task OpenAsync(ServerSettings settings, TcpListener hold)
    {
        WebApplication app;
        try
        {
            // The app's console is the visitor's: the server only speaks there when something is wrong.
            app = await ServerApp.CreateAsync(settings, CancellationToken.None, console: TextWriter.Null, services =>
            {
                services.AddLogging(logs => logs.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning));
                services.AddSingleton(new RecognitionOptions { ClientKey = ClientKey });
            }).ConfigureAwait(false);
        }
        catch
        {
            hold.Stop();
            throw;
        }
        try
        {
            await SeedOnceAsync(app, settings).ConfigureAwait(false);
            hold.Stop();
            await app.StartAsync().ConfigureAwait(false);
            _app = app;
        }
        catch
        {
            hold.Stop();
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static async Task SeedOnceAsync(WebApplication app, ServerSettings settings)
    {
        var marker = Path.Combine(settings.DataDirectory, SeededMarker);
        if (File.Exists(marker))
        {
            return;
        }
        await DemoShow.SeedAsync(app.Services.GetRequiredService<AdminOperations>(), CancellationToken.None).ConfigureAwait(false);
        await File.WriteAllTextAsync(marker, DateTimeOffset.UtcNow.ToString("O")).ConfigureAwait(false);
    }

    private static TcpListener Hold(int port)
    {
        if (port != 0)
        {
            var wanted = new TcpListener(IPAddress.Loopback, port);
            try
            {
                wanted.Start();
                return wanted;
            }
            catch (SocketException)
            {
                wanted.Dispose();
            }
        }
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        return free;
    }
}
