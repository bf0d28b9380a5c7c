namespace Feria.Engine.Animation;

/// <summary>A named animation of a model, as plain data; its keyframes come with the model's bundle.</summary>
public sealed record AnimationClip
{
    public AnimationClip(string name, double duration, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        Name = name;
        Duration = duration;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public double Duration { get; }

    public bool Loop { get; }
}
