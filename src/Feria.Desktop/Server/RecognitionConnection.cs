using Feria.Vision.Ar;

namespace Feria.Desktop.Server;

/// <summary>
/// The HTTP client of the recognition service on the content server (see <see cref="ServerHttp"/>).
/// </summary>
public sealed class RecognitionConnection : IDisposable
{
    private readonly HttpClient _http;

    private RecognitionConnection(HttpClient http, ICloudRecognitionService service)
    {
        _http = http;
        Service = service;
    }

    public ICloudRecognitionService Service { get; }

    /// <summary>
    /// A client for the server's /v1/query, its connection opened at once off the main thread (kept alive for the
    /// first query); none when the run has no client key for it.
    /// </summary>
    public static RecognitionConnection? Open(ContentServerConnection server)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (server.RecognitionKey is not { } key)
        {
            return null;
        }
        var http = ServerHttp.Create(server, TimeSpan.FromSeconds(10));
        var client = new RecognitionServiceClient(http, new Uri($"https://{server.Host}"), key);
        _ = Task.Run(() => client.WarmAsync());
        return new RecognitionConnection(http, client);
    }

    public void Dispose() => _http.Dispose();
}
