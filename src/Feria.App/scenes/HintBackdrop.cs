using Feria.Engine.Scenes;
using Feria.Engine.UI;

namespace Feria.App.Scenes;

/// <summary>The dark band behind a hint is drawn only while the hint has something to say, so no empty box hides the view.</summary>
public sealed class HintBackdrop : Behaviour
{
    public Label? hint;

    public override void Update()
    {
        if (Owner.GetComponent<Image>() is { } band && hint is not null)
        {
            band.Enabled = hint.Text.Length > 0;
        }
    }
}
