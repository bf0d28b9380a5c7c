using System.Numerics;
using Feria.Engine.Geometry;

namespace Feria.Engine.UI;

/// <summary>
/// A rect in its own units (around its pivot) and how those units map to the canvas:
/// canvas point = <see cref="Origin"/> + <see cref="Scale"/> × local point.
/// </summary>
internal readonly record struct RectFrame(Rect Local, Vector2 Origin, Vector2 Scale)
{
    /// <summary>For objects under no canvas: an empty rect at the origin.</summary>
    public static RectFrame Detached { get; } = new(default, Vector2.Zero, Vector2.One);

    public Vector2 ToCanvas(Vector2 local) => Origin + Scale * local;

    public Rect CanvasRect => Rect.FromCorners(ToCanvas(Local.Min), ToCanvas(Local.Max));
}
