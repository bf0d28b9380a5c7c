namespace Feria.Desktop.Input;

/// <summary>The keys the desktop host reacts to: those that move the virtual camera.</summary>
public enum Key
{
    Up,
    Down,
    Left,
    Right,
    W,
    A,
    S,
    D,
    Q,
    E,
    R,
    F,
}
