using System.Numerics;
using Feria.Engine.Geometry;
using Feria.Engine.Scenes;

namespace Feria.Engine.UI;

/// <summary>
/// The rect of a UI object, placed in its parent's rect by anchors (fractions of the parent's rect), an anchored
/// position of its pivot relative to the anchors, and a size delta added to the span between the anchors.
/// Scale is the object's <see cref="Transform.LocalScale"/> (x and y), applied around the pivot to the object and
/// everything below it. The transform's local position and rotation do not move the rect.
/// While the parent carries an enabled <see cref="HorizontalLayoutGroup"/>, the group places the rect instead.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's position relative to its reference point between the anchors.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the span between the anchors: the full size for point anchors.</summary>
    public Vector2 SizeDelta { get; set; }

    /// <summary>The rect's fixed point for position and scale, as a fraction of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>Distance of the lower left corner from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Distance of the upper right corner from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>The rect in its own units, relative to the pivot (unscaled).</summary>
    public Rect LocalRect => Frame.Local;

    /// <summary>The rect in canvas units, origin at the canvas's lower left, y up.</summary>
    public Rect CanvasRect => Frame.CanvasRect;

    /// <summary>The rect in screen pixels, origin at the lower left, y up, as touches are reported.</summary>
    public Rect ScreenRect => CanvasRect.Scaled(Canvas?.ScaleFactor ?? 1);

    /// <summary>The root canvas this rect belongs to, or none.</summary>
    public Canvas? Canvas => Canvas.RootOf(Owner);

    /// <summary>Anchors from corner to corner, no offsets: the rect fills its parent.</summary>
    public void FillParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Width and height the anchors and size delta give inside a parent rect.</summary>
    internal Vector2 NaturalSize(Rect parent) => (AnchorMax - AnchorMin) * parent.Size + SizeDelta;

    internal RectFrame Frame
    {
        get
        {
            if (Owner.GetComponent<Canvas>() is { IsRoot: true } canvas)
            {
                return canvas.RootFrame;
            }
            var parent = ParentFrame(Owner, out var group);
            var slot = group?.SlotOf(this, parent.Local);

            Vector2 size;
            Vector2 pivotInParent;
            if (slot is { } placed)
            {
                size = placed.Size;
                pivotInParent = placed.Min + Pivot * size;
            }
            else
            {
                var anchorLow = parent.Local.Min + AnchorMin * parent.Local.Size;
                var anchorSpan = (AnchorMax - AnchorMin) * parent.Local.Size;
                size = anchorSpan + SizeDelta;
                pivotInParent = anchorLow + anchorSpan * Pivot + AnchoredPosition;
            }
            var local = new Rect(-Pivot * size, size);
            var scale = new Vector2(LocalScale.X, LocalScale.Y);
            return new RectFrame(local, parent.ToCanvas(pivotInParent), parent.Scale * scale);
        }
    }

    /// <summary>The frame of the nearest UI ancestor; plain objects in between are passed through.</summary>
    private static RectFrame ParentFrame(SceneObject obj, out HorizontalLayoutGroup? group)
    {
        group = null;
        for (var parent = obj.Transform.Parent?.Owner; parent is not null; parent = parent.Transform.Parent?.Owner)
        {
            if (parent.GetComponent<RectTransform>() is { } rect)
            {
                group = parent.GetComponent<HorizontalLayoutGroup>() is { Enabled: true } layout ? layout : null;
                return rect.Frame;
            }
            if (parent.GetComponent<Canvas>() is { IsRoot: true } canvas)
            {
                return canvas.RootFrame;
            }
        }
        return RectFrame.Detached;
    }
}
