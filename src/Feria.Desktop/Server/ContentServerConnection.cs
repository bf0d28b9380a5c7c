using Feria.App;
using Feria.Engine.Storage;
using Feria.Server.Store;

namespace Feria.Desktop.Server;

/// <summary>
/// The content server of a run: the embedded one started here (and stopped with <see cref="DisposeAsync"/>), or
/// a remote one. An embedded server that cannot start is told on the console and the app opens all the same:
/// its exchanges then say that the server cannot be reached.
/// </summary>
public sealed class ContentServerConnection : IAsyncDisposable
{
    /// <summary>The embedded server's own data folder inside the app's.</summary>
    public const string EmbeddedFolderName = "servidor";

    private ContentServerConnection(string host, string? trustedCertificateFile, EmbeddedServer? embedded, string? recognitionKey)
    {
        Host = host;
        TrustedCertificateFile = trustedCertificateFile;
        Embedded = embedded;
        RecognitionKey = recognitionKey;
    }

    public string Host { get; }

    public string? TrustedCertificateFile { get; }

    /// <summary>The server running in this process; none for a remote one or one that did not start.</summary>
    public EmbeddedServer? Embedded { get; }

    /// <summary>
    /// The client key of the server's recognition service: the embedded server's of this run, or a remote server's
    /// from the FERIA_CLIENT_KEY setting; none when there is none to give (recognition then cannot ask).
    /// </summary>
    public string? RecognitionKey { get; }

    /// <summary>Done once the server answers; the app's requests wait for it. A remote server is taken as it is.</summary>
    public Task Ready => Embedded?.Ready ?? Task.CompletedTask;

    /// <summary>The demo show's product barcodes, for the virtual camera's boxes; none without the embedded server.</summary>
    public IReadOnlyList<string> DemoProductCodes => Embedded?.ProductCodes ?? [];

    /// <summary>The demo show's logos (PNG files), for the virtual camera's posters; none without the embedded server.</summary>
    public IReadOnlyList<byte[]> DemoPosters => Embedded?.Posters ?? [];

    /// <summary>
    /// Connects to the chosen server. The embedded one is started here: with a show seeded before it answers when
    /// this returns; on its first start it seeds the show in the background and answers once <see cref="Ready"/>.
    /// One that cannot start is told on <paramref name="output"/> (at once, or when its start fails) and the app
    /// opens all the same.
    /// </summary>
    public static ContentServerConnection Open(ContentServerChoice choice, DataDirectory appData, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(choice);
        ArgumentNullException.ThrowIfNull(appData);
        ArgumentNullException.ThrowIfNull(output);
        if (choice is ContentServerChoice.Remote remote)
        {
            output.WriteLine($"Servidor de contenidos: https://{remote.Host}");
            var key = Environment.GetEnvironmentVariable(Feria.Server.Recognition.RecognitionOptions.ClientKeySetting);
            return new ContentServerConnection(remote.Host, remote.TrustedCertificateFile, null, string.IsNullOrEmpty(key) ? null : key);
        }
        var embedded = (ContentServerChoice.Embedded)choice;
        var folder = embedded.DataDirectory ?? Path.Combine(appData.Path, EmbeddedFolderName);
        try
        {
            var server = EmbeddedServer.Start(folder, embedded.Port);
            if (server.SeededBefore)
            {
                // Opening a show seeded before takes a fraction of a second: it is served from the first frame on.
                try
                {
                    server.Ready.GetAwaiter().GetResult();
                }
                catch (Exception error) when (IsStartFailure(error))
                {
                    server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                    throw;
                }
            }
            output.WriteLine($"Servidor de contenidos integrado con la feria de demostración: https://{server.Host}");
            return new ContentServerConnection(server.Host, server.CertificateFile, server, server.ClientKey);
        }
        catch (Exception error) when (IsStartFailure(error))
        {
            return Unstarted(folder, error, output);
        }
    }

    /// <summary><see cref="Open"/>, then waits until the server is <see cref="Ready"/> (or could not start).</summary>
    public static async Task<ContentServerConnection> OpenAsync(ContentServerChoice choice, DataDirectory appData, TextWriter output)
    {
        var connection = Open(choice, appData, output);
        if (await connection.StartFailureAsync().ConfigureAwait(false) is { } failure)
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            return Unstarted(connection.Embedded!.DataDirectory, failure, output);
        }
        return connection;
    }

    /// <summary>Why the embedded server did not start, once it is known; none when it serves or is remote.</summary>
    public async Task<Exception?> StartFailureAsync()
    {
        try
        {
            await Ready.ConfigureAwait(false);
            return null;
        }
        catch (Exception error) when (IsStartFailure(error))
        {
            return error;
        }
    }

    /// <summary>What the visitor reads when the embedded server did not start.</summary>
    public static string[] StartFailureLines(string folder, Exception error) =>
    [
        $"No se pudo iniciar el servidor de contenidos integrado ({folder}): {error.Message}",
        "La app se abre igualmente, pero no podrá descargar contenidos.",
    ];

    /// <summary>The server's cheap GET, asked at start-up to open the app's connection before the first exchange.</summary>
    public Uri HealthAddress => new($"https://{Host}/healthz");

    public AppSettings SettingsFor(DataDirectory appData) => new(appData, Host, TrustedCertificateFile) { ServerReady = Ready };

    private static bool IsStartFailure(Exception error) => error is StoreUnavailableException or IOException
        or UnauthorizedAccessException or Microsoft.AspNetCore.Connections.AddressInUseException;

    private static ContentServerConnection Unstarted(string folder, Exception error, TextWriter output)
    {
        foreach (var line in StartFailureLines(folder, error))
        {
            output.WriteLine(line);
        }
        return new ContentServerConnection(AppSettings.EmbeddedServerHost, null, null, null);
    }

    public async ValueTask DisposeAsync()
    {
        if (Embedded is not null)
        {
            await Embedded.DisposeAsync().ConfigureAwait(false);
        }
    }
}
