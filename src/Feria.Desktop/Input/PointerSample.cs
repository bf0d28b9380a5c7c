using System.Numerics;

namespace Feria.Desktop.Input;

/// <summary>
/// The mouse as the window saw it in one frame: position in window pixels from the top left, the main button,
/// the pinch modifier key, and the wheel's notches (positive away from the user).
/// </summary>
public readonly record struct PointerSample(Vector2 Position, bool ButtonDown, bool PinchModifier, float Wheel);
