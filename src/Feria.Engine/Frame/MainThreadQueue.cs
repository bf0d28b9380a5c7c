using System.Collections.Concurrent;
using Feria.Engine.Frame.Trace;

namespace Feria.Engine.Frame;

/// <summary>
/// Work produced on worker threads (finished transfers, AR reports, decoded codes) that must run on the
/// main thread. Drained once per frame, after the input snapshot.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    public void Post(Action action) => _pending.Enqueue(action);

    public bool IsEmpty => _pending.IsEmpty;

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next frame.</summary>
    internal void Drain(Action<Exception> onError, FrameTrace? trace = null)
    {
        var count = _pending.Count;
        for (var i = 0; i < count && _pending.TryDequeue(out var action); i++)
        {
            var start = trace is null ? 0 : FrameTrace.Now();
            try
            {
                action();
            }
            catch (Exception error)
            {
                onError(error);
            }
            trace?.Ended(start, action);
        }
    }
}
