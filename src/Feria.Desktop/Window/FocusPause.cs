namespace Feria.Desktop.Window;

/// <summary>
/// Turns the window's state into the app's pause and resume: paused when it loses the focus or is minimised,
/// resumed when it is back. Nothing is reported before the window first had the focus, so a display without a
/// window manager (that never gives one) does not pause the app from its start.
/// </summary>
public sealed class FocusPause(Action<bool> paused)
{
    private bool _seenFocused;
    private bool _paused;

    public void Update(bool focused, bool minimised)
    {
        var active = focused && !minimised;
        _seenFocused |= active;
        if (!_seenFocused || active != _paused)
        {
            return;
        }
        _paused = !active;
        paused(_paused);
    }
}
