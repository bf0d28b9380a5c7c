using Feria.Engine.Media;

namespace Feria.Engine.Spatial;

/// <summary>How a renderer draws: for now only its main texture.</summary>
public sealed class Material
{
    public Texture? MainTexture { get; set; }
}
