using Feria.Engine.Geometry;
using Feria.Engine.Media;

namespace Feria.Engine.UI;

/// <summary>A texture drawn directly, through a rectangle of texture coordinates (0 to 1).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The texture drawn as large as fits in the rect in its own proportions, centred, rather than stretched over it.</summary>
    public bool PreserveAspect { get; set; }
}
