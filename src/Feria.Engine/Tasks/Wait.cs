namespace Feria.Engine.Tasks;

/// <summary>
/// What a task yields. <c>yield return null</c> (or <see cref="NextFrame"/>) waits one frame;
/// <see cref="Seconds"/> waits scene time; an <see cref="IPending"/> waits until it is done;
/// an <see cref="System.Collections.IEnumerator"/> runs as a nested task; a <see cref="CooperativeTask"/> waits for it to end.
/// </summary>
public static class Wait
{
    public static readonly object? NextFrame;

    /// <summary>A wait of scene time. The countdown starts when it is yielded, so one instance may be yielded again.</summary>
    public static WaitSeconds Seconds(double seconds) => new(seconds);
}

public sealed class WaitSeconds
{
    public WaitSeconds(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Duration = seconds;
    }

    public double Duration { get; }
}
