using System.Globalization;

namespace Feria.Engine.Frame.Trace;

/// <summary>
/// One frame as the trace saw it: its wall time (start to the next frame's start), the time of each phase, the
/// slowest piece of work of each, and what the runtime did meanwhile (collections, compiling, the main thread's
/// time on the CPU).
/// </summary>
public struct FrameRecord
{
    public long Number;
    public double WallMilliseconds;
    public PhaseTimes Phases;
    public SlowestItems Slowest;

    /// <summary>Time the runtime held every thread for collections during the frame.</summary>
    public double CollectionPauseMilliseconds;
    public int Collections;

    /// <summary>Compiling methods run for the first time, on the main thread.</summary>
    public double CompileMilliseconds;

    /// <summary>The main thread's time on the CPU; NaN where unknown.</summary>
    public double CpuMilliseconds;
    public long AllocatedBytes;

    /// <summary>The wall time less the wait for the next frame's slot.</summary>
    public readonly double WorkMilliseconds => WallMilliseconds - Phases.Of(FramePhase.Pacing);

    /// <summary>The phase that took longest, the wait for the slot aside.</summary>
    public readonly FramePhase LongestPhase
    {
        get
        {
            var longest = FramePhase.Host;
            for (var phase = FramePhase.Host; phase < FramePhase.Pacing; phase++)
            {
                if (Phases.Of(phase) > Phases.Of(longest))
                {
                    longest = phase;
                }
            }
            return longest;
        }
    }

    /// <summary>
    /// Whether the main thread spent most of the frame off the CPU: less than half its working time on it, and no
    /// collection to blame. It waited, for the CPU (the machine busy with other work) or for something else (the
    /// disk, the display); the phase and the piece of work tell which.
    /// </summary>
    public readonly bool MostlyOffCpu
        => !double.IsNaN(CpuMilliseconds) && CpuMilliseconds < WorkMilliseconds / 2 && CollectionPauseMilliseconds < WorkMilliseconds / 4;

    /// <summary>"Tasks 151.0 ms: task WaitForRequestAsset of CloudContentManager 150.2 ms; …" in a line.</summary>
    public readonly string Cause()
    {
        var culture = CultureInfo.InvariantCulture;
        var phase = LongestPhase;
        var slow = Slowest[(int)phase];
        var what = slow.What is null ? "" : string.Create(culture, $": {FrameItemNames.Of(slow.What, slow.Inner)} {slow.Milliseconds:0.0} ms");
        var cpu = double.IsNaN(CpuMilliseconds) ? "unknown" : CpuMilliseconds.ToString("0.0", culture);
        var verdict = MostlyOffCpu ? "; mostly off the CPU, waiting" : "";
        return string.Create(culture,
            $"{phase} {Phases.Of(phase):0.0} ms{what} (frame {Number}, {WallMilliseconds:0.0} ms, work {WorkMilliseconds:0.0} ms, on the CPU {cpu} ms, collections {Collections} pausing {CollectionPauseMilliseconds:0.0} ms, compiling {CompileMilliseconds:0.0} ms, {AllocatedBytes / 1024} KB allocated{verdict})");
    }
}
