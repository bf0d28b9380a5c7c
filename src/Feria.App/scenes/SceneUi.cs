using System.Numerics;
using Feria.App.Scenes.Pictures;
using Feria.Engine.Media;
using Feria.Engine.Scenes;
using Feria.Engine.UI;
using SkiaSharp;

namespace Feria.App.Scenes;

/// <summary>
/// Builds UI objects of one scene: canvases, rects placed by anchors (fractions of the parent) and offsets in
/// canvas units of the 540×960 portrait reference, panels, texts, pictures and buttons bound to operations.
/// </summary>
internal sealed class SceneUi(Scene scene)
{
    public Scene Scene { get; } = scene;

    public SceneObject Canvas(string name, int sortOrder)
    {
        var obj = Scene.Create(name);
        obj.AddComponent<RectTransform>();
        // Fitted inside the window, whatever shape its user gives it: the layout never loses the room it was made with.
        obj.AddComponent(new Canvas { SortOrder = sortOrder, Scaling = new CanvasScaling.Expand() });
        return obj;
    }

    /// <summary>A rect between two anchor points, moved in by the offsets (left, bottom, right, top).</summary>
    public SceneObject Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector4 inset = default)
    {
        var obj = Scene.Create(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = new Vector2(inset.X, inset.Y);
        rect.OffsetMax = new Vector2(-inset.Z, -inset.W);
        return obj;
    }

    /// <summary>A rect of a fixed size whose centre sits at an anchor point, moved by an offset.</summary>
    public SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var obj = Scene.Create(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        return obj;
    }

    public SceneObject Fill(SceneObject parent, string name) => Rect(parent, name, Vector2.Zero, Vector2.One);

    /// <summary>A plain coloured area that also keeps taps from what lies below.</summary>
    public SceneObject Panel(SceneObject obj, SKColor colour, float alpha = 1)
    {
        obj.AddComponent(new Image { Color = Theme.Ui(colour, alpha) });
        return obj;
    }

    public Label Text(SceneObject parent, string name, string text, int size, Alignment alignment = Alignment.Center, SKColor? colour = null)
    {
        var obj = Fill(parent, name);
        return obj.AddComponent(new Label { Text = text, FontSize = size, Alignment = alignment, Color = Theme.Ui(colour ?? Theme.Ink) });
    }

    public Image Picture(SceneObject obj, Sprite? sprite, bool catchesTaps = false)
        => obj.AddComponent(new Image { Sprite = sprite, RaycastTarget = catchesTaps });

    /// <summary>A button with a face (a picture, or a colour) and an optional caption, bound to its operations.</summary>
    public SceneObject Button(SceneObject obj, Sprite? face, SKColor colour, string caption, int captionSize, params Action[] operations)
    {
        obj.AddComponent(new Image { Sprite = face, Color = face is null ? Theme.Ui(colour) : Color.White });
        var button = obj.AddComponent<Button>();
        button.OnClick.AddRange(operations);
        if (caption.Length > 0)
        {
            Text(obj, obj.Name + "Caption", caption, captionSize, Alignment.Center, face is null && colour != Theme.White && colour != Theme.Mist && colour != Theme.Cream ? Theme.White : Theme.Ink);
        }
        return obj;
    }

    /// <summary>Binds more operations to a button made before their objects existed.</summary>
    public static void Bind(SceneObject buttonObject, params Action[] operations)
        => buttonObject.GetComponent<Button>()!.OnClick.AddRange(operations);
}
