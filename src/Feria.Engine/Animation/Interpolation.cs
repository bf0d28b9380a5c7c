namespace Feria.Engine.Animation;

/// <summary>How a channel goes from one keyframe to the next.</summary>
public enum Interpolation
{
    /// <summary>Straight (translation, scale) or spherical (rotation) blend.</summary>
    Linear,

    /// <summary>Holds each key until the next one.</summary>
    Step,
}
