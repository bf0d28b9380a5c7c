using System.Numerics;
using Feria.Engine.Geometry;

namespace Feria.Engine.Media;

/// <summary>
/// A part of a texture shown by images. The rect is in texture pixels from the lower left corner; the pivot is a
/// fraction of the rect. The name identifies what the sprite shows (the app reads it, e.g. from a button's face).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, Vector2 pivot, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0
            || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
        {
            throw new ArgumentException($"The sprite rect {rect} does not lie within the texture {texture}.", nameof(rect));
        }
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Name = name;
    }

    /// <summary>A sprite over the whole texture, pivot in the middle, named after the texture.</summary>
    public static Sprite Whole(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), texture.Name);
    }

    public Texture Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public string Name { get; set; }

    public override string ToString() => Name;
}
