using Feria.Engine.Scenes;

namespace Feria.Engine.UI;

/// <summary>Something a canvas draws in its object's rect. A raycast target catches taps over its rect.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public virtual bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform
        => Owner.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{Name}' has no rect transform.");
}
