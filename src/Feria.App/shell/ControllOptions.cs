using Feria.App.Ar;
using Feria.Engine.Scenes;

namespace Feria.App.Shell;

/// <summary>Opens and closes a settings panel and a doubts panel.</summary>
public sealed class ControllOptions : Behaviour
{
    public SceneObject? ajsutes;
    public SceneObject? dudas;

    public void OpenAjustes() => ajsutes.Require(nameof(ajsutes)).SetActive(true);

    public void CloseAjustes() => ajsutes.Require(nameof(ajsutes)).SetActive(false);

    public void OpenDudas() => dudas.Require(nameof(dudas)).SetActive(true);

    public void CloseDudas() => dudas.Require(nameof(dudas)).SetActive(false);
}
