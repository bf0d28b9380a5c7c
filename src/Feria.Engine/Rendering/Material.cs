using Feria.Engine.Media;
using Feria.Engine.UI;

namespace Feria.Engine.Rendering;

/// <summary>How a renderer draws: a tint and an optional main texture.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    public Material Copy() => new() { Color = Color, MainTexture = MainTexture };
}
