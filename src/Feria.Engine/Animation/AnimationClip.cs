namespace Feria.Engine.Animation;

/// <summary>
/// A named animation of a model: its length and, for a model read from a bundle, the keyframes that move its
/// parts (<see cref="Channels"/>). A clip without channels only keeps time.
/// </summary>
public sealed record AnimationClip
{
    public AnimationClip(string name, double duration, bool loop = false, IReadOnlyList<NodeChannel>? channels = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        Name = name;
        Duration = duration;
        Loop = loop;
        Channels = channels ?? [];
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public double Duration { get; }

    public bool Loop { get; }

    public IReadOnlyList<NodeChannel> Channels { get; }

    /// <summary>The same keyframes, played once or looped.</summary>
    public AnimationClip Looping(bool loop) => new(Name, Duration, loop, Channels);
}
