using Feria.Engine.Errors;
using Feria.Engine.Scenes;

namespace Feria.App.Shell;

/// <summary>Shows and hides one panel that no other behaviour opens (the nutrition information).</summary>
public sealed class PanelSwitch : Behaviour
{
    public SceneObject? panel;

    public void Show() => panel.Require().SetActive(true);

    public void Hide() => panel.Require().SetActive(false);
}
