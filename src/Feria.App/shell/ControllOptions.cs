using Feria.Engine.Errors;
using Feria.Engine.Scenes;

namespace Feria.App.Shell;

/// <summary>Opens and closes a settings panel and a doubts panel.</summary>
public sealed class ControllOptions : Behaviour
{
    public SceneObject? ajsutes;
    public SceneObject? dudas;

    public void OpenAjustes() => ajsutes.Require().SetActive(true);

    public void CloseAjustes() => ajsutes.Require().SetActive(false);

    public void OpenDudas() => dudas.Require().SetActive(true);

    public void CloseDudas() => dudas.Require().SetActive(false);
}
