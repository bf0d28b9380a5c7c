/*
 * Checks that a single moving finger turns the model by half a degree per unit of movement, about
 * the axes enabled for it. Attach sets up the behaviour, a test queues touches and steps the
 * frames, and AssertTurnedBy replays the expected turns on a fresh transform to compare
 * orientations.
 */
using System.Numerics;
using Feria.App.Interaction;
using Feria.Engine.Input;
using Feria.Engine.Spatial;

namespace Feria.App.Tests.Interaction;

public class RotateTouchTests
{
    private readonly ModelStage _stage = new();

    private RotateTouch Attach(string axes)
    {
        var rotate = _stage.Model.AddComponent<RotateTouch>();
        rotate.touchObjectName = "Model";
        rotate.x = axes.Contains('x', StringComparison.Ordinal);
        rotate.y = axes.Contains('y', StringComparison.Ordinal);
        rotate.z = axes.Contains('z', StringComparison.Ordinal);
        rotate.canMoveObject = true;
        rotate.setTouchObject();
        return rotate;
    }

    /// <summary>
    /// Horizontal movement drives y and z, vertical movement drives x. A drag of (10, 4) thus gives
    /// y 10 / 2 = 5, x 4 / 2 = 2 and z 5, applied in that order, which matters because rotations do
    /// not commute.
    /// </summary>
    public static TheoryData<string, float, float, TouchPhase, int, string> Drags => new()
    {
        // axes, finger movement, phase, fingers, expected turns as "axis degrees" about own axes in order
        { "y", 10, 10, TouchPhase.Moved, 1, "y5" },
        { "xz", -10, 0, TouchPhase.Moved, 1, "x0 z-5" },
        { "xyz", 10, 4, TouchPhase.Moved, 1, "y5 x2 z5" },
        { "xyz", 10, 4, TouchPhase.Stationary, 1, "" },
        { "xyz", 10, 4, TouchPhase.Began, 1, "" },
        { "xyz", 10, 4, TouchPhase.Ended, 1, "" },
        { "xyz", 10, 4, TouchPhase.Moved, 2, "" },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Only_a_single_moving_finger_turns_the_model_about_the_chosen_axes(string axes, float dx, float dy, TouchPhase phase, int fingers, string turns)
    {
        Attach(axes);
        var touches = Enumerable.Range(0, fingers)
            .Select(id => ModelStage.Finger(new Vector2(200 + 50 * id, 400), phase, id, new Vector2(dx, dy)));

        _stage.Input.Frame([.. touches]);
        _stage.Runner.Step();

        AssertTurnedBy(turns);
    }

    [Fact]
    public void A_second_finger_stops_the_turn_until_one_finger_moves_alone_again()
    {
        Attach("y");
        var move = new Vector2(10, 0);
        var at = new Vector2(200, 400);

        // Only the first and last frames have a lone moving finger, so two of the four turn the
        // model, by 5 degrees each.
        _stage.Input
            .Frame(ModelStage.Finger(at, TouchPhase.Moved, 0, move))
            .Frame(ModelStage.Finger(at, TouchPhase.Moved, 0, move), ModelStage.Finger(at, TouchPhase.Began, 1))
            .Frame(ModelStage.Finger(at, TouchPhase.Moved, 0, move), ModelStage.Finger(at, TouchPhase.Moved, 1, move))
            .Frame(ModelStage.Finger(at, TouchPhase.Moved, 0, move));
        _stage.Runner.Step(4);

        AssertTurnedBy("y5 y5");
    }

    [Fact]
    public void Turning_is_off_until_the_loader_allows_it()
    {
        var rotate = Attach("xyz");
        rotate.canMoveObject = false;

        _stage.Input.Frame(ModelStage.Finger(new Vector2(200, 400), TouchPhase.Moved, 0, new Vector2(10, 10)));
        _stage.Runner.Step();

        AssertTurnedBy("");
    }

    /// <summary>
    /// Each entry is an axis letter followed by degrees: "z-5" is -5 about z. An empty string
    /// leaves the expected transform unturned, so it asserts no rotation.
    /// </summary>
    private void AssertTurnedBy(string turns)
    {
        var expected = new Feria.Engine.Scenes.SceneObject("expected").Transform;
        foreach (var turn in turns.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var axis = turn[0] switch { 'x' => Vector3.UnitX, 'y' => Axes.Up, _ => Vector3.UnitZ };
            expected.RotateAboutOwnAxis(axis, float.Parse(turn[1..], System.Globalization.CultureInfo.InvariantCulture));
        }
        // The dot product is the cosine of half the angle between the two orientations, so this
        // tolerance allows about 0.16 degrees of difference.
        var actual = _stage.Model.Transform.LocalRotation;
        // q and -q are the same orientation
        Assert.True(MathF.Abs(Quaternion.Dot(expected.LocalRotation, actual)) > 1 - 1e-6f, $"expected {turns}, got {actual}");
    }
}
