using Feria.Engine.Scenes;

namespace Feria.Engine.UI;

/// <summary>Reading what the screen says, for automation.</summary>
public static class UILabels
{
    /// <summary>The text of the label on the active object called so, or below it; none without one.</summary>
    public static string? LabelText(this Scene scene, string name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Find(name)?.GetComponentInChildren<Label>()?.Text;
    }
}
