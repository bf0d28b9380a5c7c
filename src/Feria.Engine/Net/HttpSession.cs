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
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(Settings.Timeout, TimeSpan.Zero);

        var handler = new SocketsHttpHandler { CookieContainer = Cookies, UseCookies = true };
        if (Settings.TrustedCertificateFile is { } file)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = CertificateTrust.FromFile(file).Validate;
        }
        _client = new HttpClient(handler) { Timeout = Settings.Timeout };
    }

    public WebSettings Settings { get; }

    public CookieContainer Cookies { get; } = new();

    internal MainThreadQueue MainThread { get; }

    /// <summary>The client's own time-out, applied to the whole transfer including the body.</summary>
    internal TimeSpan Timeout => _client.Timeout;

    public WebRequest Get(string url) => new(this, WebMethod.Get, url, []);

    /// <summary>A form POST, fields sent in the given order, UTF-8 and form-encoded.</summary>
    public WebRequest PostForm(string url, params (string Name, string Value)[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return new(this, WebMethod.PostForm, url, [.. fields]);
    }

    internal Task<HttpResponseMessage> SendAsync(HttpRequestMessage message, CancellationToken cancellation) =>
        _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation);

    public void Dispose() => _client.Dispose();
}
