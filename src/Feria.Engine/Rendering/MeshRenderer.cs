using Feria.Engine.Spatial;

namespace Feria.Engine.Rendering;

/// <summary>Draws a mesh at its object's world placement with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>Drawn this frame: enabled, with a mesh, on an active object that is not destroyed.</summary>
    public bool IsVisible => Enabled && Mesh is not null && !IsDestroyed && Owner.ActiveInHierarchy;
}
