using System.Numerics;
using Feria.Engine.Input;

namespace Feria.Desktop.Input;

/// <summary>
/// Turns the mouse into touches, as the interaction behaviours expect them: the main button is the first finger,
/// positions and deltas in pixels with the origin at the lower left. Holding the pinch modifier while pressing
/// makes a two-finger pinch about the press point (dragging right spreads the fingers, left closes them); a wheel
/// notch is a short pinch about the pointer (away spreads, towards closes).
/// </summary>
public sealed class PointerTouches
{
    /// <summary>Half the distance between the two fingers when a pinch begins.</summary>
    public const float PinchHalfSpread = 60;

    /// <summary>How far one wheel notch moves each finger, in frames of <see cref="WheelStep"/> pixels.</summary>
    public const int WheelFrames = 4;

    public const float WheelStep = 5;

    private Gesture _gesture = Gesture.None;
    private Vector2 _pressPoint;
    private Vector2[] _fingers = [];
    private float _wheelSpread;
    private int _wheelFramesLeft;
    private float _wheelDirection;

    private enum Gesture
    {
        None,
        Finger,
        Pinch,
        WheelPinch,
    }

    /// <summary>The touches of one frame, given the mouse and the window's height in pixels.</summary>
    public void Fill(PointerSample sample, float screenHeight, List<Touch> touches)
    {
        ArgumentNullException.ThrowIfNull(touches);
        var at = new Vector2(sample.Position.X, screenHeight - sample.Position.Y);
        switch (_gesture)
        {
            case Gesture.None when sample.ButtonDown:
                _pressPoint = at;
                _gesture = sample.PinchModifier ? Gesture.Pinch : Gesture.Finger;
                Begin(_gesture == Gesture.Pinch ? PinchFingers(at) : [at], touches);
                break;
            case Gesture.None when sample.Wheel != 0:
                _gesture = Gesture.WheelPinch;
                _pressPoint = at;
                _wheelSpread = PinchHalfSpread;
                _wheelFramesLeft = WheelFrames * Math.Max(1, (int)MathF.Round(MathF.Abs(sample.Wheel)));
                _wheelDirection = MathF.Sign(sample.Wheel);
                Begin(WheelFingers(), touches);
                break;
            case Gesture.Finger or Gesture.Pinch when sample.ButtonDown:
                Move(_gesture == Gesture.Pinch ? PinchFingers(at) : [at], touches);
                break;
            case Gesture.Finger or Gesture.Pinch:
                End(touches);
                break;
            case Gesture.WheelPinch when _wheelFramesLeft > 0:
                _wheelFramesLeft--;
                _wheelSpread = Math.Max(1, _wheelSpread + _wheelDirection * WheelStep);
                Move(WheelFingers(), touches);
                break;
            case Gesture.WheelPinch:
                End(touches);
                break;
        }
    }

    /// <summary>The first finger follows the pointer; the second mirrors it about the press point.</summary>
    private Vector2[] PinchFingers(Vector2 at)
    {
        var first = at + new Vector2(PinchHalfSpread, 0);
        return [first, 2 * _pressPoint - first];
    }

    private Vector2[] WheelFingers()
        => [_pressPoint + new Vector2(_wheelSpread, 0), _pressPoint - new Vector2(_wheelSpread, 0)];

    private void Begin(Vector2[] fingers, List<Touch> touches)
    {
        _fingers = fingers;
        for (var i = 0; i < fingers.Length; i++)
        {
            touches.Add(new Touch(i, fingers[i], Vector2.Zero, TouchPhase.Began));
        }
    }

    private void Move(Vector2[] fingers, List<Touch> touches)
    {
        for (var i = 0; i < fingers.Length; i++)
        {
            var delta = fingers[i] - _fingers[i];
            touches.Add(new Touch(i, fingers[i], delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        _fingers = fingers;
    }

    private void End(List<Touch> touches)
    {
        for (var i = 0; i < _fingers.Length; i++)
        {
            touches.Add(new Touch(i, _fingers[i], Vector2.Zero, TouchPhase.Ended));
        }
        _fingers = [];
        _gesture = Gesture.None;
    }
}
