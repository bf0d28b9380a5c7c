using Feria.Engine.Frame.Trace;

namespace Feria.Engine.Frame;

/// <summary>Raising an event so that every subscriber runs, also when an earlier one fails.</summary>
public static class Handlers
{
    /// <param name="trace">Where each handler's time is noted; none notes nothing.</param>
    public static void RaiseEach(Action? handlers, Action<Exception> onError, FrameTrace? trace = null)
    {
        ArgumentNullException.ThrowIfNull(onError);
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            var start = trace is null ? 0 : FrameTrace.Now();
            try
            {
                ((Action)handler)();
            }
            catch (Exception error)
            {
                onError(error);
            }
            trace?.Ended(start, handler);
        }
    }
}
