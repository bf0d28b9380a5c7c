using Feria.Engine.Geometry;

namespace Feria.Engine.UI;

/// <summary>Space kept free inside a layout group's rect, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding None { get; } = default;

    public Rect Inside(Rect rect)
        => new(rect.X + Left, rect.Y + Bottom, rect.Width - Left - Right, rect.Height - Top - Bottom);
}
