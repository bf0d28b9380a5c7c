using System.Runtime.CompilerServices;

namespace Feria.Engine.Frame.Trace;

/// <summary>Milliseconds per <see cref="FramePhase"/>, held inline so a frame's record allocates nothing.</summary>
[InlineArray(Count)]
public struct PhaseTimes
{
    public const int Count = (int)FramePhase.Pacing + 1;

    private double _first;

    public readonly double Of(FramePhase phase) => this[(int)phase];
}

/// <summary>The slowest single piece of work of each phase (an event, a behaviour, a task), inline.</summary>
[InlineArray(PhaseTimes.Count)]
public struct SlowestItems
{
    private SlowItem _first;
}

/// <summary>
/// One piece of work inside a phase: what ran (a behaviour, a task's body, an event's delegate, a texture) and how
/// long it took. Named only when reported.
/// </summary>
public readonly record struct SlowItem(object? What, object? Inner, double Milliseconds);
