/*
 * Keeps the pointer position from the press and, on the frame of release, turns the straight
 * displacement between them into a unit direction to classify; the path and time between play no
 * part.
 */
using System.Numerics;
using Feria.Engine.Scenes;

namespace Feria.App.Interaction;

/// <summary>Tells a swipe of the primary pointer as up, down, left or right, in the log only.</summary>
public sealed class MoveWT : Behaviour
{
    public Vector2 firstPressPos;
    public Vector2 secondPressPos;
    public Vector2 currentSwipe;

    private const float Still = 0.00001f;
    /// <summary>
    /// On a unit vector, under 30 degrees off an axis: a 45-degree swipe, about (0.71, 0.71), logs
    /// nothing.
    /// </summary>
    private const float Cone = 0.5f;

    public override void Update() => Swipe();

    public void Swipe()
    {
        var input = Engine.Input;
        if (input.PointerPressed)
        {
            firstPressPos = input.PointerPosition;
        }
        if (!input.PointerReleased)
        {
            return;
        }
        secondPressPos = input.PointerPosition;
        var difference = secondPressPos - firstPressPos;
        // Normalizing a zero vector would give NaN; Zero fails all four tests, so a motionless tap
        // logs nothing.
        currentSwipe = difference.Length() > Still ? Vector2.Normalize(difference) : Vector2.Zero;
        var (sx, sy) = (currentSwipe.X, currentSwipe.Y);
        if (sy > 0 && sx > -Cone && sx < Cone)
        {
            Log.Info("up swipe");
        }
        if (sy < 0 && sx > -Cone && sx < Cone)
        {
            Log.Info("down swipe");
        }
        if (sx < 0 && sy > -Cone && sy < Cone)
        {
            Log.Info("left swipe");
        }
        if (sx > 0 && sy > -Cone && sy < Cone)
        {
            Log.Info("right swipe");
        }
    }
}
