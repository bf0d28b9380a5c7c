namespace Feria.Engine.Net;

/// <summary>
/// Holds each request until the server is ready (see <see cref="WebSettings.ServerReady"/>), then sends it on; the
/// wait counts against the request's time-out like the transfer itself.
/// </summary>
public sealed class ServerReadyGate : DelegatingHandler
{
    private readonly Task _ready;

    public ServerReadyGate(Task ready, HttpMessageHandler inner)
        : base(inner)
    {
        ArgumentNullException.ThrowIfNull(ready);
        _ready = ready;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!_ready.IsCompleted)
        {
            await _ready.WaitAsync(cancellationToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            cancellationToken.ThrowIfCancellationRequested();
        }
        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
