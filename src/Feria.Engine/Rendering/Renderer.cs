using Feria.Engine.Scenes;

namespace Feria.Engine.Rendering;

/// <summary>Draws its object with a material; a disabled renderer draws nothing.</summary>
public class Renderer : Component
{
    public bool Enabled { get; set; } = true;

    public Material Material { get; private set; } = new();

    // Each copy of a template draws with a material of its own.
    protected override void OnCloned() => Material = Material.Copy();
}
