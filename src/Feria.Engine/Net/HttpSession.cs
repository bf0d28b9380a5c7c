using System.Net;
using Feria.Engine.Frame;

namespace Feria.Engine.Net;

/// <summary>
/// The app's one HTTP client: a shared connection pool and cookie jar, so a server can tie a GET to the
/// POST before it by its session cookie. Requests it makes finish on the main thread through the queue.
/// </summary>
public sealed class HttpSession : IDisposable
{
    private readonly HttpClient _client;

    public HttpSession(MainThreadQueue mainThread, WebSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        MainThread = mainThread;
        Settings = settings ?? new WebSettings();
        ArgumentOutOfRangeException.ThrowIfNegative(Settings.MaxBodyBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(Settings.MaxRecordBytes);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(Settings.Timeout, TimeSpan.Zero);

        // Connections are kept between requests (HTTP/1.1 keep-alive), so only the first request to a host pays for
        // its TLS handshake; one idle for longer than the timeout is closed before the server would drop it.
        var handler = new SocketsHttpHandler
        {
            CookieContainer = Cookies,
            UseCookies = true,
            PooledConnectionIdleTimeout = PooledConnectionIdleTimeout,
        };
        if (Settings.TrustedCertificateFile is { } file)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = CertificateTrust.FromFile(file).Validate;
        }
        _client = new HttpClient(new ServerReadyGate(Settings.ServerReady, handler)) { Timeout = Settings.Timeout };
    }

    /// <summary>Shorter than a server's usual keep-alive time-out (Kestrel's is 130 s).</summary>
    public static readonly TimeSpan PooledConnectionIdleTimeout = TimeSpan.FromSeconds(90);

    public WebSettings Settings { get; }

    public CookieContainer Cookies { get; } = new();

    internal MainThreadQueue MainThread { get; }

    /// <summary>The client's own time-out, applied to the whole transfer including the body.</summary>
    internal TimeSpan Timeout => _client.Timeout;

    /// <summary>A GET of a picture, a bundle or a page: its body may be up to <see cref="WebSettings.MaxBodyBytes"/>.</summary>
    public WebRequest Get(string url) => new(this, WebMethod.Get, url, [], Settings.MaxBodyBytes);

    /// <summary>A GET of a content record: its body may be up to <see cref="WebSettings.MaxRecordBytes"/>.</summary>
    public WebRequest GetRecord(string url) => new(this, WebMethod.Get, url, [], Settings.MaxRecordBytes);

    /// <summary>A form POST, fields sent in the given order, UTF-8 and form-encoded; its answer is capped like a record.</summary>
    public WebRequest PostForm(string url, params (string Name, string Value)[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return new(this, WebMethod.PostForm, url, [.. fields], Settings.MaxRecordBytes);
    }

    /// <summary>
    /// Opens a connection to the address's host ahead of the app's first real request, with a cheap GET off the
    /// main thread whose answer and errors are ignored: the visitor's first exchange then finds it open. The task
    /// ends once the answer is in; it never fails, and callers need not wait for it.
    /// </summary>
    public Task WarmAsync(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return Task.Run(() => GetIgnoringAnswerAsync(address));
    }

    private async Task GetIgnoringAnswerAsync(Uri address)
    {
        try
        {
            using var response = await _client.GetAsync(address).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // a warm-up that fails costs nothing: the real request connects and reports for itself
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    internal Task<HttpResponseMessage> SendAsync(HttpRequestMessage message, CancellationToken cancellation) =>
        _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation);

    public void Dispose() => _client.Dispose();
}
