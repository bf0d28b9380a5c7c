namespace Feria.Engine.Animation;

/// <summary>Which part of a transform a channel drives.</summary>
public enum NodeProperty
{
    Translation,
    Rotation,
    Scale,
}
