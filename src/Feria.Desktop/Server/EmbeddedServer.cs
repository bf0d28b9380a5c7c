using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Feria.Server.Admin;
using Feria.Server.Demo;
using Feria.Server.Hosting;
using Feria.Server.Recognition;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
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

    private WebApplication? _app;

    // Kestrel listens on this socket but leaves closing it to its owner.
    private Socket? _listening;

    private EmbeddedServer(ServerSettings settings, int port, string clientKey, bool seededBefore)
    {
        SeededBefore = seededBefore;
        ClientKey = clientKey;
        DataDirectory = settings.DataDirectory;
        Host = $"127.0.0.1:{port}";
        CertificateFile = Path.Combine(settings.TlsDirectory, SelfSignedCertificate.PublicFileName);
    }

    public string DataDirectory { get; }

    /// <summary>The show was seeded by an earlier start; this one only opens it.</summary>
    public bool SeededBefore { get; }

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
    public IReadOnlyList<byte[]> Posters => SeededBefore
        ? [.. Directory.EnumerateFiles(Path.Combine(DataDirectory, "assets"), "logo*.png", SearchOption.AllDirectories)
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
        // The port is taken here and its socket handed to Kestrel, so no other program takes it meanwhile; a
        // connection made early waits in its queue.
        var hold = Hold(port);
        try
        {
            var bound = ((IPEndPoint)hold.LocalEndPoint!).Port;
            var settings = new ServerSettings
            {
                DataDirectory = Path.GetFullPath(dataDirectory),
                Urls = [],
                Tls = new TlsMode.SelfSigned(),
                RequestLogs = false,
                // The console is for a show's own server; its pages would cost the app's first start about a second.
                WebConsole = false,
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
            hold.Dispose();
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
        _listening?.Dispose();
    }

    private async Task OpenAsync(ServerSettings settings, Socket hold)
    {
        WebApplication app;
        try
        {
            // The app's console is the visitor's: the server only speaks there when something is wrong.
            app = await ServerApp.CreateAsync(settings, CancellationToken.None, console: TextWriter.Null, services =>
            {
                services.AddLogging(logs => logs.SetMinimumLevel(LogLevel.Warning));
                services.AddSingleton(new RecognitionOptions { ClientKey = ClientKey });
                services.Configure<KestrelServerOptions>(kestrel =>
                    kestrel.ListenHandle((ulong)hold.SafeHandle.DangerousGetHandle(), listen => listen.UseHttps()));
            }).ConfigureAwait(false);
        }
        catch
        {
            hold.Dispose();
            throw;
        }
        try
        {
            await SeedOnceAsync(app, settings).ConfigureAwait(false);
            await app.StartAsync().ConfigureAwait(false);
            _app = app;
            _listening = hold;
        }
        catch
        {
            hold.Dispose();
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

    /// <summary>A listening socket on the port, or on a free one when that is taken or 0.</summary>
    private static Socket Hold(int port)
    {
        if (port != 0 && TryListen(port) is { } wanted)
        {
            return wanted;
        }
        return TryListen(0) ?? throw new IOException("No free port on 127.0.0.1.");
    }

    private static Socket? TryListen(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen();
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }
}
