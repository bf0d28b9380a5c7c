/*
 * Exercises ZoomTouch by feeding it simulated fingers and reading back the model's scale or the
 * component's flags. A test attaches the component with Attach, hands finger frames to the stage's
 * input, and steps the runner so that the component sees them. Pinch prepares frames without
 * stepping, so the caller must step as many times as it gave distances. Double tap, the inactive
 * state, the press marker and low memory have tests of their own.
 */
using System.Numerics;
using Feria.App.Interaction;
using Feria.Engine.Input;
using Feria.Engine.Services;

namespace Feria.App.Tests.Interaction;

public class ZoomTouchTests
{
    private readonly ModelStage _stage = new();

    /// <summary>
    /// The object's name is set before setTouchObject is called. A starting scale other than one
    /// has to be on the model before this runs, because the zoom limits count from it.
    /// </summary>
    private ZoomTouch Attach(float zoomSpeed)
    {
        var zoom = _stage.Model.AddComponent<ZoomTouch>();
        zoom.zoomIsActive = true;
        zoom.zoomSpeed = zoomSpeed;
        zoom.touchObjectName = "Model";
        zoom.setTouchObject();
        return zoom;
    }

    /// <summary>One frame per distance: two fingers that far apart, or one finger where the distance is 0.</summary>
    private void Pinch(float[] distances, bool thirdFinger = false)
    {
        var first = new Vector2(100, 300);
        foreach (var distance in distances)
        {
            Touch[] fingers = distance == 0
                ? [ModelStage.Finger(first, TouchPhase.Moved)]
                : [ModelStage.Finger(first, TouchPhase.Moved), ModelStage.Finger(first + new Vector2(distance, 0), TouchPhase.Moved, 1)];
            if (thirdFinger)
            {
                // Far from the others and moving away: it must not count.
                fingers = [.. fingers, ModelStage.Finger(new Vector2(500, 900 + distances.Length), TouchPhase.Moved, 2)];
            }
            _stage.Input.Frame(fingers);
        }
    }

    /// <summary>
    /// A pinch frame adds or subtracts the step on all three axes; a distance equal to the last one
    /// counts as growth, so 80, 80, 80 gives 1 + 3 × 0.5 = 2.5. Limits hold per axis: from (1, 2,
    /// 1) with step 1, x stops at 4 while y reaches 7, still under its limit of 8. The last
    /// distance survives one-finger frames: 100, 90, then 95, then 80 goes 1.5, 1, 1.5, 1.
    /// </summary>
    public static TheoryData<string, float[], float, float[], bool, float[]> Pinches => new()
    {
        // case, starting scale, step, distance per frame (0: one finger), third finger, final scale
        { "one finger", [1, 1, 1], 0.5f, [0, 0, 0], false, [1, 1, 1] },
        { "first pinch frame grows", [1, 1, 1], 0.5f, [120], false, [1.5f, 1.5f, 1.5f] },
        { "still fingers grow every frame", [1, 1, 1], 0.5f, [80, 80, 80], false, [2.5f, 2.5f, 2.5f] },
        { "proportions are not kept", [1, 2, 1], 0.5f, [200], false, [1.5f, 2.5f, 1.5f] },
        { "in and out again", [1, 1, 1], 0.01f, [200, 190, 180, 170, 160, 150, 140, 130, 120, 110, 100, 101, 102, 103, 104, 105, 106, 107, 108, 109], false, [1, 1, 1] },
        { "stops at a quarter of the shown size", [1, 1, 1], 0.4f, [100, 90, 80, 70, 60], false, [0.25f, 0.25f, 0.25f] },
        { "stops at four times the shown size", [1, 2, 1], 1f, [100, 100, 100, 100, 100], false, [4, 7, 4] },
        { "a later pinch compares with the last one", [1, 1, 1], 0.5f, [100, 90, 0, 0, 95, 0, 80], false, [1, 1, 1] },
        { "three fingers count two", [1, 1, 1], 0.5f, [100, 90, 80], true, [0.5f, 0.5f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void The_scale_steps_once_per_frame_by_the_direction_of_the_pinch(string name, float[] start, float speed, float[] distances, bool third, float[] expected)
    {
        _stage.Model.Transform.LocalScale = new Vector3(start);
        Attach(speed);

        Pinch(distances, third);
        _stage.Runner.Step(distances.Length);

        var scale = _stage.Model.Transform.LocalScale;
        // The tolerance absorbs the rounding that builds up when a step such as 0.01 is added and
        // subtracted twenty times.
        Assert.True(Vector3.Distance(new Vector3(expected), scale) < 1e-4f, $"{name}: {scale}");
    }

    [Fact]
    public void A_double_tap_gives_back_the_shown_size()
    {
        Attach(0.5f);
        Pinch([100, 120, 140]);
        _stage.Runner.Step(3);
        // Steps of 0.5 have no rounding error in binary, so an exact comparison works here.
        Assert.Equal(new Vector3(2.5f), _stage.Model.Transform.LocalScale);
        _stage.Input.Frame([]);
        // Long after the pinch: its press task has ended for good, which must not end the double tap too.
        _stage.Runner.Step(120);

        // Two complete taps, one phase per frame; the scale then falls from 2.5 back to its
        // starting value.
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended })
        {
            _stage.Input.Frame([ModelStage.Finger(new Vector2(200, 400), phase)]);
            _stage.Runner.Step();
        }

        Assert.Equal(Vector3.One, _stage.Model.Transform.LocalScale);
    }

    [Fact]
    public void An_inactive_zoom_leaves_the_scale_alone()
    {
        var zoom = Attach(0.5f);
        zoom.zoomIsActive = false;

        Pinch([100, 120]);
        _stage.Runner.Step(2);

        Assert.Equal(Vector3.One, _stage.Model.Transform.LocalScale);
        // The distance is not recorded either, so the inactive component ignores the pinch
        // entirely instead of just withholding the scale.
        Assert.Equal(0, zoom.prebDistance);
    }

    [Fact]
    public void A_press_marks_the_touch_for_one_second_and_only_the_first_one_does()
    {
        Attach(0.5f);
        var at = new Vector2(100, 100);

        _stage.Input.Frame(ModelStage.Finger(at, TouchPhase.Began));
        _stage.Runner.Step();
        // Copied at once, because the flag has to be compared with its value after the second has
        // run out.
        var marked = ZoomTouch.touchGO;
        _stage.Runner.StepSeconds(1.1);
        var afterSecond = ZoomTouch.touchGO;
        _stage.Input.Frame(ModelStage.Finger(at, TouchPhase.Began));
        _stage.Runner.Step();

        Assert.True(marked);
        Assert.False(afterSecond);
        Assert.False(ZoomTouch.touchGO);
        Assert.True(_stage.Model.GetComponent<ZoomTouch>()!.gotcha);
    }

    [Fact]
    public void Low_memory_handling_unloads_unreferenced_assets_before_collecting_garbage()
    {
        var zoom = Attach(0.5f);
        var requests = new List<string>();
        // Both callbacks write to one list, so the final comparison proves the order and not just
        // that both happened.
        var memory = new Memory(_stage.Engine.ReportError, () => requests.Add("collect"));
        memory.UnloadingUnusedAssets += () => requests.Add("unload");
        _stage.Engine.Services.Memory = memory;

        zoom.OnLowMemory();

        Assert.Equal(["unload", "collect"], requests);
    }
}
