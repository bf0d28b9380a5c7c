using System.Numerics;

namespace Feria.Engine.Geometry;

/// <summary>An axis-aligned rectangle: the lower left corner and the size, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Rect(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>The rectangle between two corners given in any order (a negative scale flips corners).</summary>
    public static Rect FromCorners(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        return new Rect(min, Vector2.Max(a, b) - min);
    }

    /// <summary>Lower and left edges inside, upper and right edges outside, so neighbours never share a point.</summary>
    public bool Contains(Vector2 point)
        => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>The largest rectangle of the given width-to-height ratio inside this one, centred in it.</summary>
    public Rect Inscribed(float aspect)
    {
        var width = Math.Min(Width, Height * aspect);
        var height = width / aspect;
        return new Rect(X + (Width - width) / 2, Y + (Height - height) / 2, width, height);
    }

    public Rect Scaled(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);
}
