using System.Numerics;
using Feria.Engine.Frame;
using Feria.Engine.Geometry;
using Feria.Engine.Scenes;
using Feria.Engine.UI;

namespace Feria.Engine.Tests.UI;

/// <summary>A loaded scene with an event system, and builders for rects placed by their lower left corner.</summary>
internal sealed class UIStage
{
    public UIStage()
    {
        Engine.Scenes.Register(SceneDefinition.Of("Stage", _ => { }));
        Scene = Engine.Scenes.LoadImmediately(0);
        Runner = new FrameRunner(Engine);
        Events = Scene.Create("Events").AddComponent<UIEventSystem>();
    }

    public EngineRuntime Engine { get; } = new();

    public Scene Scene { get; }

    public FrameRunner Runner { get; }

    public UIEventSystem Events { get; }

    /// <summary>Names of the buttons tapped, in order.</summary>
    public List<string> Taps { get; } = [];

    public SceneObject Canvas(string name, int sortOrder = 0)
    {
        var obj = Scene.Create(name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        obj.AddComponent<RectTransform>();
        return obj;
    }

    /// <summary>A rect with point anchors at the parent's lower left, occupying <paramref name="at"/> of the parent.</summary>
    public SceneObject Rect(SceneObject parent, string name, Rect at)
    {
        var obj = Scene.Create(name, parent);
        obj.AddComponent(new RectTransform
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = Vector2.Zero,
            AnchoredPosition = at.Min,
            SizeDelta = at.Size,
        });
        return obj;
    }

    /// <summary>A button with a face image whose tap is recorded in <see cref="Taps"/>.</summary>
    public Button Button(SceneObject parent, string name, Rect at)
    {
        var obj = Rect(parent, name, at);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.OnClick.Add(() => Taps.Add(name));
        return button;
    }
}
