namespace Feria.Engine.Timing;

/// <summary>Scene time: the delta of the current frame, the time at its start and the frame count.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds since the previous frame.</summary>
    public double Delta { get; private set; }

    /// <summary>Seconds of scene time at the start of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(double delta)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(delta);
        if (FrameCount > 0)
        {
            Time += delta;
        }
        Delta = delta;
        FrameCount++;
    }
}
