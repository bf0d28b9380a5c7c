namespace Feria.Server.Recognition;

/// <summary>
/// How many queries may decode and search at once: each holds a decoded picture of up to the pixel cap, so the
/// memory of all of them stays bounded. Past the limit a query is answered at once (503), not queued.
/// A host may register its own instance as a service.
/// </summary>
public sealed class QueryGate(int slots) : IDisposable
{
    private readonly SemaphoreSlim free = new(slots, slots);

    /// <summary>A held slot, released on dispose; none when every slot is taken.</summary>
    public IDisposable? TryEnter() => free.Wait(0) ? new Slot(free) : null;

    public void Dispose() => free.Dispose();

    private sealed class Slot(SemaphoreSlim free) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                free.Release();
            }
        }
    }
}
