using System.Numerics;
using Feria.Engine.Scenes;

namespace Feria.Engine.UI;

/// <summary>
/// Finds the topmost UI under a screen point, in drawing order: canvases by sort order, then hierarchy order
/// within a canvas (children above their parent, later siblings above earlier ones). Only active objects count.
/// An object catches the point when it lies in its rect and it has a raycast-target graphic or an interactable
/// button; an enabled mask hides everything below its object outside its rect.
/// </summary>
public static class UIHitTest
{
    public static UIHit? Find(Scene scene, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvases = scene.FindAllByType<Canvas>()
            .Where(c => c.IsRoot && c.IsLive)
            .Select((canvas, order) => (canvas, order))
            .OrderByDescending(c => c.canvas.SortOrder)
            .ThenByDescending(c => c.order);
        foreach (var (canvas, _) in canvases)
        {
            var point = screenPoint / canvas.ScaleFactor;
            if (Topmost(canvas.Owner, point) is { } target)
            {
                return new UIHit(target, HandlerOf(target, canvas.Owner));
            }
        }
        return null;
    }

    private static SceneObject? Topmost(SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveSelf || obj.GetComponent<Canvas>() is { IsLive: false })
        {
            return null;
        }
        var rect = obj.GetComponent<RectTransform>();
        var clipped = rect is not null && obj.GetComponent<Mask>() is { IsLive: true } && !rect.CanvasRect.Contains(point);
        if (!clipped)
        {
            for (var i = obj.Transform.ChildCount - 1; i >= 0; i--)
            {
                if (Topmost(obj.Transform.GetChild(i).Owner, point) is { } hit)
                {
                    return hit;
                }
            }
        }
        return rect is not null && CatchesTaps(obj) && rect.CanvasRect.Contains(point) ? obj : null;
    }

    private static bool CatchesTaps(SceneObject obj)
        => obj.GetComponents<Graphic>().Any(g => g.IsLive && g.RaycastTarget)
            || obj.GetComponents<Button>().Any(b => b.IsTappable);

    private static Button? HandlerOf(SceneObject target, SceneObject canvasRoot)
    {
        for (var at = target; ; at = at.Transform.Parent!.Owner)
        {
            if (at.GetComponents<Button>().FirstOrDefault(b => b.IsLive) is { } button)
            {
                return button;
            }
            if (ReferenceEquals(at, canvasRoot))
            {
                return null;
            }
        }
    }
}
