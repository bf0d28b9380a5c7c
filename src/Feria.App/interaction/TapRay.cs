using Feria.Engine.Input;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;

namespace Feria.App.Interaction;

/// <summary>The ray of a tap: from the main camera's near plane through the pointer.</summary>
internal static class TapRay
{
    /// <summary>Taps reach parts up to this far from the camera.</summary>
    public const float MaxDistance = 1e6f;

    /// <summary>The ray through the pointer; none without a main camera, or over the screen's controls, whose taps they are.</summary>
    public static bool TryBuild(Scene scene, InputState input, out Ray ray)
    {
        if (Camera.Main(scene) is not { } camera || Feria.Engine.UI.UIHitTest.Find(scene, input.PointerPosition) is not null)
        {
            ray = default;
            return false;
        }
        ray = camera.ScreenPointToRay(input.PointerPosition);
        return true;
    }
}
