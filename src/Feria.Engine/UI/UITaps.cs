using System.Numerics;
using Feria.Engine.Errors;
using Feria.Engine.Frame;
using Feria.Engine.Scenes;

namespace Feria.Engine.UI;

/// <summary>Tapping buttons from tests and automation.</summary>
public static class UITaps
{
    /// <summary>
    /// Runs the bound operations of the active button object with this name, as a tap on it would, regardless of
    /// what covers it. Fails when no such object exists, it is inactive, has no button or cannot be tapped.
    /// </summary>
    public static Button Tap(this Scene scene, string name)
    {
        var button = TappableButton(scene, name);
        button.Press();
        return button;
    }

    /// <summary>Plays what was queued, then a tap at the point, through the frame's real input and event path.</summary>
    public static void TapAt(this FrameRunner runner, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(runner);
        runner.Input.Tap(screenPoint);
        runner.Step(runner.Input.QueuedFrames);
    }

    /// <summary>A tap at the centre of the named button's rect on the screen, through the real event path.</summary>
    public static void TapOn(this FrameRunner runner, string name)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var button = TappableButton(runner.Engine.ActiveScene, name);
        var rect = button.Owner.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"The button '{name}' has no rect transform.");
        runner.TapAt(rect.ScreenRect.Center);
    }

    private static Button TappableButton(Scene scene, string name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var named = scene.Roots.ToArray().SelectMany(r => r.SelfAndDescendants()).Where(o => o.Name == name).ToList();
        if (named.Count == 0)
        {
            throw new MissingObjectException($"No object named '{name}' in scene '{scene.Name}'.");
        }
        var active = named.Where(o => o.ActiveInHierarchy).ToList();
        if (active.Count == 0)
        {
            throw new InvalidOperationException($"The object '{name}' is inactive.");
        }
        var buttons = active.SelectMany(o => o.GetComponents<Button>()).ToList();
        if (buttons.Count == 0)
        {
            throw new InvalidOperationException($"The object '{name}' has no button.");
        }
        return buttons.FirstOrDefault(b => b.IsTappable)
            ?? throw new InvalidOperationException($"The button '{name}' is not interactable.");
    }
}
