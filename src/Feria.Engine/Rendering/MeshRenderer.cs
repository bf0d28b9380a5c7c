using Feria.Engine.Media;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.Engine.UI;

namespace Feria.Engine.Rendering;

/// <summary>Draws a mesh at its object's world placement, tinted by the colour, with an optional main texture.</summary>
public sealed class MeshRenderer : Component
{
    public bool Enabled { get; set; } = true;

    public Mesh? Mesh { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>Drawn this frame: enabled, with a mesh, on an active object that is not destroyed.</summary>
    public bool IsVisible => Enabled && Mesh is not null && !IsDestroyed && Owner.ActiveInHierarchy;
}
