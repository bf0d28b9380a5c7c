namespace Feria.Engine.Frame;

/// <summary>Raising an event so that every subscriber runs, also when an earlier one fails.</summary>
public static class Handlers
{
    public static void RaiseEach(Action? handlers, Action<Exception> onError)
    {
        ArgumentNullException.ThrowIfNull(onError);
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception error)
            {
                onError(error);
            }
        }
    }
}
