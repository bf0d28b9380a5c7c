using System.Diagnostics;

namespace Feria.Desktop.Window;

/// <summary>
/// Holds frames to their slots of a fixed rate: waits until the next slot begins. A frame that overran its slot
/// starts the schedule again from now rather than rushing to catch up. The host paces itself (not raylib) so that
/// the wait is told apart from the frame's work.
/// </summary>
internal sealed class FramePacer(double framesPerSecond)
{
    // Sleeping is coarse on a busy machine; the last stretch is waited by yielding.
    private static readonly long SleepMargin = Stopwatch.Frequency / 1000;

    private readonly long _slot = (long)(Stopwatch.Frequency / framesPerSecond);
    private long _next;

    public void WaitForSlot()
    {
        var now = Stopwatch.GetTimestamp();
        if (_next == 0 || now >= _next)
        {
            _next = now + _slot;
            return;
        }
        var sleep = _next - now - SleepMargin;
        if (sleep > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds((double)sleep / Stopwatch.Frequency));
        }
        while (Stopwatch.GetTimestamp() < _next)
        {
            Thread.Yield();
        }
        _next += _slot;
    }
}
