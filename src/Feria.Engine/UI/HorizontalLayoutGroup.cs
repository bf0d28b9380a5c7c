using System.Numerics;
using Feria.Engine.Geometry;
using Feria.Engine.Scenes;

namespace Feria.Engine.UI;

/// <summary>
/// Places the active children of its object left to right in sibling order, inside the padding and with spacing
/// between them. Children keep the size their own rect gives them, unless the group controls their width
/// (the free width shared equally) or height (the full inner height). The row as a whole is placed by
/// <see cref="ChildAlignment"/>. Disabled, the children follow their own anchors again.
/// </summary>
public sealed class HorizontalLayoutGroup : Behaviour
{
    public float Spacing { get; set; }

    public Padding Padding { get; set; }

    public Alignment ChildAlignment { get; set; } = Alignment.TopLeft;

    public bool ControlChildWidth { get; set; }

    public bool ControlChildHeight { get; set; }

    /// <summary>The child's rect in the group's own units, or none when the group does not place it.</summary>
    internal Rect? SlotOf(RectTransform child, Rect groupRect)
    {
        var children = PlacedChildren().ToList();
        var index = children.IndexOf(child);
        if (index < 0)
        {
            return null;
        }
        var inner = Padding.Inside(groupRect);
        var sharedWidth = Math.Max(0, (inner.Width - Spacing * (children.Count - 1)) / children.Count);
        var sizes = children.Select(c =>
        {
            var natural = c.NaturalSize(groupRect);
            return new Vector2(
                ControlChildWidth ? sharedWidth : Math.Max(0, natural.X),
                ControlChildHeight ? inner.Height : Math.Max(0, natural.Y));
        }).ToList();

        var rowWidth = sizes.Sum(s => s.X) + Spacing * (children.Count - 1);
        var x = inner.X + (inner.Width - rowWidth) * ChildAlignment.Horizontal();
        for (var i = 0; i < index; i++)
        {
            x += sizes[i].X + Spacing;
        }
        var size = sizes[index];
        var y = inner.Y + (inner.Height - size.Y) * ChildAlignment.Vertical();
        return new Rect(new Vector2(x, y), size);
    }

    private IEnumerable<RectTransform> PlacedChildren()
    {
        foreach (var child in Transform.Children)
        {
            if (child.Owner.ActiveSelf && child.Owner.GetComponent<RectTransform>() is { } rect)
            {
                yield return rect;
            }
        }
    }
}
