using System.Numerics;

namespace Feria.Engine.Input;

/// <summary>
/// The input snapshot of the current frame: the touches, and the primary pointer (the first finger).
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = [];
    private bool _wasHeld;

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The primary pointer went down in this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary pointer is down in this frame.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer went up in this frame.</summary>
    public bool PointerReleased { get; private set; }

    internal void Snapshot(IInputSource? source)
    {
        _touches.Clear();
        source?.Fill(_touches);

        var down = false;
        if (_touches.Count > 0)
        {
            var first = _touches[0];
            PointerPosition = first.Position;
            down = first.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        PointerPressed = down && !_wasHeld;
        PointerReleased = !down && _wasHeld;
        PointerHeld = down;
        _wasHeld = down;
    }
}
