/*
 * Reports a key as held when either the script or raylib's keyboard holds it, translating the key
 * for raylib.
 */
using Raylib_cs;

namespace Feria.Desktop.Input;

/// <summary>The window's keyboard, with the keys a script holds.</summary>
public sealed class WindowKeyboard(ScriptedKeys script) : IKeyboard
{
    public bool IsDown(Key key) => script.IsDown(key) || Raylib.IsKeyDown(KeyOf(key));

    /// <summary>
    /// A member added to Key needs an arm here too, or asking for it throws whenever the script
    /// isn't holding it.
    /// </summary>
    private static KeyboardKey KeyOf(Key key) => key switch
    {
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.W => KeyboardKey.W,
        Key.A => KeyboardKey.A,
        Key.S => KeyboardKey.S,
        Key.D => KeyboardKey.D,
        Key.Q => KeyboardKey.Q,
        Key.E => KeyboardKey.E,
        Key.R => KeyboardKey.R,
        Key.F => KeyboardKey.F,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, null),
    };
}
