using System.Collections;
using Feria.Engine.Errors;
using Feria.Engine.Scenes;
using Feria.Engine.Tasks;
using Feria.Engine.UI;

namespace Feria.App.Core;

/// <summary>A screen's message panel: an object with a text label, shown with its text and closed a moment later.</summary>
public static class MessagePanel
{
    /// <summary>Sets the text and shows the panel; a screen configured without a panel shows nothing.</summary>
    public static void Show(SceneObject? panel, Label? text, string message)
    {
        if (panel is null)
        {
            return;
        }
        panel.SetActive(true);
        text.Require().Text = message;
    }

    /// <summary>The task that empties the text and hides the panel after 0.1 s, so the tap that closes it ends first.</summary>
    public static IEnumerator CloseSoon(SceneObject? panel, Label? text)
    {
        yield return Wait.Seconds(0.1);
        text.Require().Text = "";
        panel.Require().SetActive(false);
    }
}
