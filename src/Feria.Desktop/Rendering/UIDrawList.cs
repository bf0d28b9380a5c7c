using Feria.Engine.Geometry;
using Feria.Engine.Scenes;
using Feria.Engine.UI;

namespace Feria.Desktop.Rendering;

/// <summary>
/// The UI of a scene in drawing order, as the taps see it: root canvases by sort order (equal orders in hierarchy
/// order), within a canvas parents before children and earlier siblings before later ones. Inactive objects and
/// disabled graphics are left out; an enabled mask clips everything below its object to its rect.
/// </summary>
public static class UIDrawList
{
    public static void Collect(Scene scene, List<UIDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(items);
        items.Clear();
        var canvases = scene.FindAllByType<Canvas>()
            .Where(c => c.IsRoot && c.IsLive)
            .Select((canvas, order) => (canvas, order))
            .OrderBy(c => c.canvas.SortOrder)
            .ThenBy(c => c.order);
        foreach (var (canvas, _) in canvases)
        {
            Visit(canvas.Owner, canvas.ScaleFactor, items);
        }
    }

    /// <summary>Parents before children with a stack of its own, so no depth of the tree reaches the thread's stack.</summary>
    private static void Visit(SceneObject top, float scale, List<UIDrawItem> items)
    {
        var pending = new Stack<(SceneObject Obj, Rect? Clip)>([(top, null)]);
        while (pending.TryPop(out var next))
        {
            var (obj, clip) = next;
            if (!obj.ActiveSelf || obj.GetComponent<Canvas>() is { IsLive: false })
            {
                continue;
            }
            if (obj.GetComponent<RectTransform>() is { } rectTransform)
            {
                var rect = rectTransform.ScreenRect;
                foreach (var graphic in obj.GetComponents<Graphic>())
                {
                    if (graphic.IsLive)
                    {
                        items.Add(new UIDrawItem(graphic, rect, clip, scale));
                    }
                }
                if (obj.GetComponent<Mask>() is { IsLive: true })
                {
                    clip = Intersect(clip, rect);
                }
            }
            var children = obj.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                pending.Push((children[i].Owner, clip));
            }
        }
    }

    private static Rect Intersect(Rect? clip, Rect rect)
    {
        if (clip is not { } outer)
        {
            return rect;
        }
        var min = System.Numerics.Vector2.Max(outer.Min, rect.Min);
        var max = System.Numerics.Vector2.Max(min, System.Numerics.Vector2.Min(outer.Max, rect.Max));
        return new Rect(min, max - min);
    }
}
