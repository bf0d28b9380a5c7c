using System.Numerics;
using Feria.Engine.Scenes;
using Feria.Engine.UI;

namespace Feria.App.Scenes;

/// <summary>
/// A control that must stay in sight above a panel that covers the lower screen while it is shown (the product panel
/// of the barcode mode), and sits low otherwise, off what the camera points at (the QR mode's scan frame).
/// </summary>
public sealed class AbovePanelWhileShown : Behaviour
{
    public SceneObject? panel;
    public Vector2 abovePanel;
    public Vector2 withoutPanel;

    public override void Update()
    {
        if (Owner.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = panel is { ActiveSelf: true } ? abovePanel : withoutPanel;
        }
    }
}
