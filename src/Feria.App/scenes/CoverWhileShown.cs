using Feria.Engine.Scenes;

namespace Feria.App.Scenes;

/// <summary>
/// A screen that lets the camera show through keeps the screens of another mode out of sight while it is shown (the
/// AR mode's overlay and stand canvas under the code scanner); leaving the code modes reloads the scene.
/// </summary>
public sealed class CoverWhileShown : Behaviour
{
    public SceneObject[] covered = [];

    public override void Update()
    {
        foreach (var screen in covered)
        {
            if (screen.ActiveSelf)
            {
                screen.SetActive(false);
            }
        }
    }
}
