using System.Diagnostics;

namespace Feria.Engine.Frame.Trace;

/// <summary>
/// Times every frame by phase and notes the slowest piece of work in each, with what the runtime did meanwhile, so a
/// long frame can be named. The host opens and ends each frame and enters its own phases; the engine enters its
/// phases and notes its events, behaviours and tasks. About a dozen clock reads a frame, plus two per piece of work;
/// nothing is allocated.
/// </summary>
public sealed class FrameTrace
{
    private static readonly double MillisecondsPerTick = 1000.0 / Stopwatch.Frequency;

    private FrameRecord _frame;
    private FramePhase _phase;
    private long _frameStart;
    private long _phaseStart;
    private bool _open;
    private TimeSpan _pauseAtStart;
    private int _collectionsAtStart;
    private TimeSpan _compileAtStart;
    private double _cpuAtStart;
    private long _allocatedAtStart;
    private long _frames;

    /// <summary>The last frame ended.</summary>
    public FrameRecord Last => _frame;

    /// <summary>Raised with each frame as it ends, on the main thread.</summary>
    public event Action<FrameRecord>? FrameEnded;

    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>Starts a frame in the host's own phase.</summary>
    public void BeginFrame()
    {
        _frame = default;
        _frame.Number = ++_frames;
        _frameStart = _phaseStart = Now();
        _phase = FramePhase.Host;
        _open = true;
        _pauseAtStart = GC.GetTotalPauseDuration();
        _collectionsAtStart = GC.CollectionCount(0);
        _compileAtStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _cpuAtStart = ThreadCpuClock.NowMilliseconds();
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends the current phase and starts the given one.</summary>
    public void Enter(FramePhase phase)
    {
        if (!_open)
        {
            BeginFrame();
        }
        var now = Now();
        _frame.Phases[(int)_phase] += (now - _phaseStart) * MillisecondsPerTick;
        _phase = phase;
        _phaseStart = now;
    }

    /// <summary>A piece of work of the current phase that started at <paramref name="start"/> has ended.</summary>
    public void Ended(long start, object what, object? inner = null)
    {
        var milliseconds = (Now() - start) * MillisecondsPerTick;
        ref var slowest = ref _frame.Slowest[(int)_phase];
        if (milliseconds > slowest.Milliseconds)
        {
            slowest = new SlowItem(what, inner, milliseconds);
        }
    }

    /// <summary>
    /// Work of a phase that runs inside another (a GPU copy made while drawing) has ended: its time moves from the
    /// current phase to <paramref name="phase"/>.
    /// </summary>
    public void EndedWithin(FramePhase phase, long start, object what)
    {
        var milliseconds = (Now() - start) * MillisecondsPerTick;
        _frame.Phases[(int)phase] += milliseconds;
        _frame.Phases[(int)_phase] -= milliseconds;
        ref var slowest = ref _frame.Slowest[(int)phase];
        if (milliseconds > slowest.Milliseconds)
        {
            slowest = new SlowItem(what, null, milliseconds);
        }
    }

    /// <summary>Ends the frame (after the wait for the next slot, so its wall time is the frame's whole slot).</summary>
    public FrameRecord EndFrame()
    {
        Enter(_phase);
        _open = false;
        _frame.WallMilliseconds = (_phaseStart - _frameStart) * MillisecondsPerTick;
        _frame.CollectionPauseMilliseconds = (GC.GetTotalPauseDuration() - _pauseAtStart).TotalMilliseconds;
        _frame.Collections = GC.CollectionCount(0) - _collectionsAtStart;
        _frame.CompileMilliseconds = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _compileAtStart).TotalMilliseconds;
        _frame.CpuMilliseconds = ThreadCpuClock.NowMilliseconds() - _cpuAtStart;
        _frame.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        FrameEnded?.Invoke(_frame);
        return _frame;
    }
}
