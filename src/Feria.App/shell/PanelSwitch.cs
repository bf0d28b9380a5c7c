using Feria.App.Ar;
using Feria.Engine.Scenes;

namespace Feria.App.Shell;

/// <summary>Shows and hides one panel that no other behaviour opens (the nutrition information).</summary>
public sealed class PanelSwitch : Behaviour
{
    public SceneObject? panel;

    public void Show() => panel.Require(nameof(panel)).SetActive(true);

    public void Hide() => panel.Require(nameof(panel)).SetActive(false);
}
