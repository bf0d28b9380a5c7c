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

    /// <summary>
    /// The part nearest the camera along the ray, among the model's parts and the listed ones, or none: a tap acts on
    /// the part the finger is on, not on one hidden behind it (a counter's box before the screen at a stand's back).
    /// </summary>
    public static Collider? Frontmost(Ray ray, SceneObject model, IEnumerable<Collider?> listed)
    {
        Collider? nearest = null;
        var nearestDistance = float.MaxValue;
        foreach (var collider in model.GetComponentsInChildren<Collider>().Concat(listed.OfType<Collider>()))
        {
            if (collider.Raycast(ray, MaxDistance, out var hit) && hit.Distance < nearestDistance)
            {
                (nearest, nearestDistance) = (collider, hit.Distance);
            }
        }
        return nearest;
    }
}
