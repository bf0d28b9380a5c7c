/*
 * Feeds hand-made pointer samples, one per frame, to the code that turns a mouse into touches, and
 * checks the touches that come out. The translator remembers earlier samples, so each test uses
 * one instance and the order of its frames matters. A plain press gives one touch, while a drag
 * with the modifier or a turn of the wheel gives two that move apart or together.
 */
using System.Numerics;
using Feria.Desktop.Input;
using Feria.Engine.Input;

namespace Feria.Desktop.Tests.Input;

public sealed class PointerTouchesTests
{
    /// <summary>
    /// Samples measure y from the top and touches from the bottom, so y becomes 960 - y: 200 turns
    /// into 760.
    /// </summary>
    private const float Height = 960;

    /// <summary>
    /// Returns a fresh list for each frame, so earlier results stay intact for comparison.
    /// </summary>
    private static List<Touch> Frame(PointerTouches touches, PointerSample sample)
    {
        var list = new List<Touch>();
        touches.Fill(sample, Height, list);
        return list;
    }

    [Fact]
    public void The_button_is_the_first_finger_through_its_phases_with_lower_left_positions()
    {
        var mouse = new PointerTouches();

        var phases = new[]
        {
            Frame(mouse, new PointerSample(new Vector2(100, 200), true, false, 0)),
            Frame(mouse, new PointerSample(new Vector2(110, 190), true, false, 0)),
            Frame(mouse, new PointerSample(new Vector2(110, 190), true, false, 0)),
            Frame(mouse, new PointerSample(new Vector2(110, 190), false, false, 0)),
            Frame(mouse, new PointerSample(new Vector2(110, 190), false, false, 0)),
        };

        // Moving from y 200 to 190 is upwards on screen, hence a delta of +10 in y. Releasing the
        // button gives one Ended touch, and the frame after it none.
        Assert.Equal(
            [
                [new Touch(0, new Vector2(100, 760), Vector2.Zero, TouchPhase.Began)],
                [new Touch(0, new Vector2(110, 770), new Vector2(10, 10), TouchPhase.Moved)],
                [new Touch(0, new Vector2(110, 770), Vector2.Zero, TouchPhase.Stationary)],
                [new Touch(0, new Vector2(110, 770), Vector2.Zero, TouchPhase.Ended)],
                [],
            ],
            phases);
    }

    [Theory]
    [InlineData(40, true)]
    [InlineData(-40, false)]
    public void The_modifier_drag_is_a_pinch_about_the_press_point(float dragRight, bool spreads)
    {
        // The press is at half the height, so its y is 480 in both systems. Dragging to x 310
        // spreads the touches and to 230 closes them, while their midpoint stays at (270, 480).
        var mouse = new PointerTouches();
        var began = Frame(mouse, new PointerSample(new Vector2(270, 480), true, true, 0));
        var moved = Frame(mouse, new PointerSample(new Vector2(270 + dragRight, 480), true, true, 0));

        Assert.Equal(2, began.Count);
        Assert.All(began, t => Assert.Equal(TouchPhase.Began, t.Phase));
        Assert.All(moved, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        Assert.Equal(new Vector2(270, 480), (moved[0].Position + moved[1].Position) / 2);
        var before = Vector2.Distance(began[0].Position, began[1].Position);
        var after = Vector2.Distance(moved[0].Position, moved[1].Position);
        Assert.Equal(spreads, after > before);
        Assert.All(Frame(mouse, new PointerSample(new Vector2(270, 480), false, true, 0)), t => Assert.Equal(TouchPhase.Ended, t.Phase));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    public void A_wheel_notch_is_a_short_pinch_that_ends_by_itself(float notches, bool spreads)
    {
        var mouse = new PointerTouches();
        var frames = new List<List<Touch>> { Frame(mouse, new PointerSample(new Vector2(100, 100), false, false, notches)) };
        // The notch comes in the first sample only; the rest report a still wheel. With the first,
        // that makes WheelFrames + 2 frames, each holding two touches, the last of them Ended.
        for (var i = 0; i < PointerTouches.WheelFrames + 1; i++)
        {
            frames.Add(Frame(mouse, new PointerSample(new Vector2(100, 100), false, false, 0)));
        }

        Assert.All(frames, f => Assert.Equal(2, f.Count));
        Assert.Equal(TouchPhase.Began, frames[0][0].Phase);
        Assert.Equal(TouchPhase.Ended, frames[^1][0].Phase);
        var first = Vector2.Distance(frames[0][0].Position, frames[0][1].Position);
        var last = Vector2.Distance(frames[^1][0].Position, frames[^1][1].Position);
        Assert.Equal(spreads, last > first);
        // One frame later the pinch has left nothing behind, though no button was ever pressed or
        // released.
        Assert.Empty(Frame(mouse, new PointerSample(new Vector2(100, 100), false, false, 0)));
    }
}
