using System.Collections;
using Feria.Engine.Net;

namespace Feria.App.Core;

/// <summary>
/// One request of the content exchange as a nested task: the caller yields it and, in the same frame as the
/// request finished, finds it handled and reads <see cref="Failed"/>, <see cref="Error"/> and <see cref="Body"/>.
/// </summary>
public sealed class ExchangeStep : IEnumerator, IDisposable
{
    private readonly WebRequest _request;
    private readonly Func<WebRequest, bool> _fails;
    private readonly Action<WebRequest> _finished;
    private bool _waited;
    private bool _handled;

    internal ExchangeStep(WebRequest request, Func<WebRequest, bool> fails, Action<WebRequest> finished)
    {
        _request = request;
        _fails = fails;
        _finished = finished;
    }

    public bool Failed => _fails(_request);

    /// <summary>The engine's error text; "" when there was none.</summary>
    public string Error => _request.Error;

    /// <summary>The answer's body as text.</summary>
    public string Body => _request.Text;

    public object Current => _request;

    public bool MoveNext()
    {
        if (!_waited)
        {
            _waited = true;
            return true;
        }
        if (!_handled)
        {
            _handled = true;
            _finished(_request);
        }
        return false;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose() => _request.Dispose();
}
