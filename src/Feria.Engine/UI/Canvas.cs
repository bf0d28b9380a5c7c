using System.Numerics;
using Feria.Engine.Geometry;
using Feria.Engine.Scenes;

namespace Feria.Engine.UI;

/// <summary>
/// A root of UI covering the whole screen. Canvases draw by <see cref="SortOrder"/> (higher on top; equal orders
/// keep hierarchy order), and within one canvas in hierarchy order (later siblings on top). A canvas below
/// another canvas is part of the outer one: only the outermost canvas's order and scale count.
/// The screen size is the engine's <see cref="EngineRuntime.ScreenSize"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The screen of a canvas that is in no scene: the portrait reference.</summary>
    public static readonly Vector2 DefaultScreenSize = new(540, 960);

    public int SortOrder { get; set; }

    /// <summary>The canvas size the layout was made for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(540, 960);

    public CanvasScaling Scaling { get; set; } = new CanvasScaling.MatchReference();

    public Vector2 ScreenSize => Owner.Scene?.Engine.ScreenSize ?? DefaultScreenSize;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => Scaling.ScaleFactor(ScreenSize, ReferenceResolution);

    /// <summary>The canvas's size in canvas units: the screen divided by the scale factor.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>No canvas above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var parent = Owner.Transform.Parent; parent is not null; parent = parent.Parent)
            {
                if (parent.Owner.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }
            return true;
        }
    }

    internal RectFrame RootFrame => new(new Rect(Vector2.Zero, Size), Vector2.Zero, Vector2.One);

    /// <summary>The outermost canvas on the object or above it.</summary>
    internal static Canvas? RootOf(SceneObject obj)
    {
        Canvas? root = null;
        for (var at = obj.Transform; at is not null; at = at.Parent)
        {
            root = at.Owner.GetComponent<Canvas>() ?? root;
        }
        return root;
    }
}
