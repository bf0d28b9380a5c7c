using Feria.Desktop.Input;

namespace Feria.Desktop.Cameras;

/// <summary>
/// Walking through the demo room with the keyboard: W/S or ↑/↓ forward and back, A/D sideways, ←/→ turn, Q/E down
/// and up, R/F look up and down. Speeds are per second of frame time.
/// </summary>
public sealed class VirtualCameraKeys(VirtualCameraRig rig)
{
    public const double MetresPerSecond = 1.0;
    public const double DegreesPerSecond = 60;

    /// <summary>The line that tells the visitor these keys.</summary>
    public const string Hint = "Camina y gira con W A S D y las flechas, mira con R y F, toca con el ratón.";

    /// <summary>Moves the camera by the keys held; answers whether it moved.</summary>
    public bool Update(IKeyboard keys, double delta)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (!rig.CanMove)
        {
            return false;
        }
        var forward = Axis(keys, Key.W, Key.Up) - Axis(keys, Key.S, Key.Down);
        var right = Axis(keys, Key.D) - Axis(keys, Key.A);
        var up = Axis(keys, Key.E) - Axis(keys, Key.Q);
        var turn = Axis(keys, Key.Right) - Axis(keys, Key.Left);
        var look = Axis(keys, Key.R) - Axis(keys, Key.F);
        if (forward != 0 || right != 0 || up != 0)
        {
            rig.Move(forward * MetresPerSecond * delta, right * MetresPerSecond * delta, up * MetresPerSecond * delta);
        }
        if (turn != 0 || look != 0)
        {
            rig.Turn(turn * DegreesPerSecond * delta, look * DegreesPerSecond * delta);
        }
        return forward != 0 || right != 0 || up != 0 || turn != 0 || look != 0;
    }

    private static int Axis(IKeyboard keys, Key key, Key? alternative = null)
        => keys.IsDown(key) || (alternative is { } other && keys.IsDown(other)) ? 1 : 0;
}
