using Feria.Engine.Scenes;

namespace Feria.Engine.UI;

/// <summary>
/// A control that runs its bound operations when tapped. A button that is not interactable does nothing, but its
/// face (a raycast-target graphic) still covers what lies below it.
/// </summary>
public sealed class Button : Behaviour
{
    public bool Interactable { get; set; } = true;

    /// <summary>The bound operations, run in order on each tap.</summary>
    public List<Action> OnClick { get; } = [];

    /// <summary>Tappable now: interactable, enabled, on an active object of a scene.</summary>
    public bool IsTappable => Interactable && IsLive;

    /// <summary>Runs the bound operations. Each is its own handler: an error is logged and the next one runs.</summary>
    internal void Press()
    {
        foreach (var operation in OnClick.ToArray())
        {
            try
            {
                operation();
            }
            catch (Exception error)
            {
                Engine.ReportError(error);
            }
        }
    }
}
