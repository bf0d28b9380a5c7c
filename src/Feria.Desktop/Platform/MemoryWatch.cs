using Feria.Engine.Frame;
using Feria.Engine.Services;

namespace Feria.Desktop.Platform;

/// <summary>
/// Raises the app's low-memory event when the process's memory passes a threshold: once on each crossing, on the
/// main thread. Below the threshold again, the next crossing is reported too. Checked on a timer.
/// </summary>
public sealed class MemoryWatch : IDisposable
{
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(1);

    private readonly long _thresholdBytes;
    private readonly Func<long> _used;
    private readonly MainThreadQueue _mainThread;
    private readonly Memory _memory;
    private readonly Timer? _timer;
    private readonly Lock _gate = new();
    private bool _above;

    /// <param name="used">Bytes in use; the process's working set by default.</param>
    /// <param name="interval">How often to look; none: only when <see cref="Check"/> is called.</param>
    public MemoryWatch(long thresholdBytes, MainThreadQueue mainThread, Memory memory, Func<long>? used = null, TimeSpan? interval = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(thresholdBytes);
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(memory);
        _thresholdBytes = thresholdBytes;
        _mainThread = mainThread;
        _memory = memory;
        _used = used ?? (() => Environment.WorkingSet);
        if (interval is { } every)
        {
            _timer = new Timer(_ => Check(), null, every, every);
        }
    }

    /// <summary>Looks once; safe from any thread, as timer calls may overlap.</summary>
    public void Check()
    {
        lock (_gate)
        {
            var above = _used() > _thresholdBytes;
            if (above && !_above)
            {
                _mainThread.Post(_memory.ReportLowMemory);
            }
            _above = above;
        }
    }

    public void Dispose() => _timer?.Dispose();
}
