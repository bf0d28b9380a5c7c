using System.Globalization;
using Feria.Engine.Frame.Trace;

namespace Feria.Bench.Journeys;

/// <summary>The frames of one journey as the window's trace recorded them, and their summary.</summary>
internal sealed class FrameTimes(string journey)
{
    /// <summary>Two 60 Hz slots: a frame longer than this is a stall the visitor sees.</summary>
    public const double Budget = 33.3;

    private readonly List<FrameRecord> _frames = [];

    public string Journey { get; } = journey;

    public IReadOnlyList<FrameRecord> Frames => _frames;

    public void Add(FrameRecord frame) => _frames.Add(frame);

    public void AddRange(FrameTimes other) => _frames.AddRange(other._frames);

    public double Percentile(double p)
    {
        var sorted = _frames.Select(static f => f.WallMilliseconds).Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p / 100 * sorted.Length) - 1)];
    }

    public FrameRecord Longest => _frames.MaxBy(static f => f.WallMilliseconds);

    /// <summary>The longest frame whose main thread was on the CPU for most of it: long because of its own work.</summary>
    public FrameRecord? LongestWorking => _frames.Where(static f => !f.MostlyOffCpu).Select(static f => (FrameRecord?)f).MaxBy(static f => f!.Value.WallMilliseconds);

    public IEnumerable<FrameRecord> OverBudget => _frames.Where(static f => f.WallMilliseconds > Budget).OrderByDescending(static f => f.WallMilliseconds);

    public string Summary() => _frames.Count == 0
        ? $"{Journey}: no frames"
        : string.Create(CultureInfo.InvariantCulture,
            $"{Journey}: {_frames.Count} frames, p50 {Percentile(50):0.0} ms, p99 {Percentile(99):0.0} ms, max {Longest.WallMilliseconds:0.0} ms, over {Budget} ms: {OverBudget.Count()} ({OverBudget.Count(static f => f.MostlyOffCpu)} mostly off the CPU); longest on the CPU {LongestWorking?.WallMilliseconds ?? 0:0.0} ms");
}
