using Feria.Engine.Frame;
using Feria.Engine.Net;

namespace Feria.Engine.Tests.Net;

/// <summary>An engine stepped headless, with the app's HTTP session on its main-thread queue.</summary>
public sealed class WebHarness : IDisposable
{
    /// <param name="settings">The session's settings; by default plain http is allowed, as the loopback servers speak it.</param>
    public WebHarness(WebSettings? settings = null)
    {
        Runner = new FrameRunner(Engine);
        Session = new HttpSession(Engine.MainThread, settings ?? new WebSettings { AllowsPlainHttp = true });
    }

    public EngineRuntime Engine { get; } = new();

    public FrameRunner Runner { get; }

    public HttpSession Session { get; }

    /// <summary>Sends the request and steps frames until it is done.</summary>
    public WebRequest Complete(WebRequest request)
    {
        request.Send();
        Assert.True(Runner.StepUntil(() => request.IsDone), $"{request.Method} {request.Url} did not finish.");
        return request;
    }

    public void Dispose() => Session.Dispose();
}
