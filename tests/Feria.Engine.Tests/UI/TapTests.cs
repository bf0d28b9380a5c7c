/*
 * Checks which button, if any, a tap at a screen point reaches, given draw order, masks, component
 * state, canvas scale and scene switching. Most tests place rects on a UIStage, send touches
 * through its FrameRunner and compare Taps with the expected names. TapAt plays a whole tap; tests
 * that must act between press and release, or need a drag, queue touches on Runner.Input and step
 * the frames themselves. The scene-switching test builds its own engine, because it needs two
 * scenes.
 */
using System.Numerics;
using Feria.Engine.Frame;
using Feria.Engine.Geometry;
using Feria.Engine.Scenes;
using Feria.Engine.UI;

namespace Feria.Engine.Tests.UI;

public class TapTests
{
    /// <summary>
    /// Position and size, so it spans 100 to 200 on both axes and Inside is its centre.
    /// </summary>
    private static readonly Rect Square = new(100, 100, 100, 100);
    private static readonly Vector2 Inside = new(150, 150);

    [Fact]
    public void Among_overlapping_siblings_the_later_one_is_tapped()
    {
        var stage = new UIStage();
        var canvas = stage.Canvas("Canvas");
        stage.Button(canvas, "Below", Square);
        stage.Button(canvas, "Above", Square);

        stage.Runner.TapAt(Inside);

        Assert.Equal(["Above"], stage.Taps);
    }

    [Fact]
    public void Across_canvases_the_higher_sort_order_is_tapped_whatever_the_hierarchy_order()
    {
        var stage = new UIStage();
        var front = stage.Canvas("Front", sortOrder: 5);
        var back = stage.Canvas("Back", sortOrder: 1);
        stage.Button(front, "FrontButton", Square);
        stage.Button(back, "BackButton", Square);

        stage.Runner.TapAt(Inside);
        // Front wins first with 5 against 1, although Back comes later in the hierarchy. At 0 it
        // falls below Back's 1, so the second tap shows that a changed sort order takes effect on
        // an existing canvas.
        front.GetComponent<Canvas>()!.SortOrder = 0;
        stage.Runner.TapAt(Inside);

        Assert.Equal(["FrontButton", "BackButton"], stage.Taps);
    }

    [Fact]
    public void A_tap_on_a_picture_inside_a_button_taps_the_button()
    {
        var stage = new UIStage();
        var button = stage.Button(stage.Canvas("Canvas"), "Button", Square);
        // Child rects are relative to the button: 10 to 30 here is 110 to 130 on the canvas, so
        // the tap at (120, 120) lands on the icon. The icon has no button of its own, and the tap
        // has to pass up to its parent.
        stage.Rect(button.Owner, "Icon", new Rect(10, 10, 20, 20)).AddComponent<Image>();
        stage.Rect(button.Owner, "Caption", new Rect(0, 0, 100, 100)).AddComponent(new Label { Text = "Siguiente" });

        stage.Runner.TapAt(new Vector2(120, 120));

        Assert.Equal(["Button"], stage.Taps);
    }

    [Theory]
    [InlineData("raycast picture on top", new string[0])]
    [InlineData("picture on top that is no raycast target", new[] { "Below" })]
    [InlineData("inactive button on top", new[] { "Below" })]
    [InlineData("button on top that is not interactable", new string[0])]
    [InlineData("disabled button on top", new string[0])]
    public void What_lies_on_top_decides_whether_the_button_below_is_tapped(string onTop, string[] expected)
    {
        var stage = new UIStage();
        var canvas = stage.Canvas("Canvas");
        stage.Button(canvas, "Below", Square);
        switch (onTop)
        {
            case "raycast picture on top":
                stage.Rect(canvas, "Cover", Square).AddComponent<Image>();
                break;
            case "picture on top that is no raycast target":
                stage.Rect(canvas, "Cover", Square).AddComponent(new Image { RaycastTarget = false });
                break;
            case "inactive button on top":
                // Deactivating the object takes its face image out of the hit test as well, so the
                // tap falls through to Below.
                stage.Button(canvas, "Above", Square).Owner.SetActive(false);
                break;
            case "button on top that is not interactable":
                // Only the button component changes here and in the disabled case. The face image
                // still catches the tap, so neither button runs.
                stage.Button(canvas, "Above", Square).Interactable = false;
                break;
            case "disabled button on top":
                stage.Button(canvas, "Above", Square).Enabled = false;
                break;
        }

        stage.Runner.TapAt(Inside);

        Assert.Equal(expected, stage.Taps);
    }

    [Fact]
    public void A_button_made_untappable_between_press_and_release_is_not_tapped()
    {
        var stage = new UIStage();
        var button = stage.Button(stage.Canvas("Canvas"), "Button", Square);

        // The queued tap takes two frames: the first step delivers the press while the button is
        // still interactable, the second the release after it no longer is. Stepping both at once
        // would leave no moment for the change.
        stage.Runner.Input.Tap(Inside);
        stage.Runner.Step();
        button.Interactable = false;
        stage.Runner.Step();

        Assert.Empty(stage.Taps);
    }

    [Fact]
    public void Press_and_release_must_be_on_the_same_button()
    {
        var stage = new UIStage();
        var canvas = stage.Canvas("Canvas");
        stage.Button(canvas, "Left", new Rect(0, 0, 100, 100));
        stage.Button(canvas, "Right", new Rect(100, 0, 100, 100));

        // Starts on Left (0 to 100) and ends on Right (100 to 200), so neither is tapped. The next
        // drag travels from 110 to 190 but stays on Right, which shows that movement alone does
        // not cancel a tap.
        stage.Runner.Input.Drag(new Vector2(50, 50), new Vector2(150, 50), moveFrames: 3);
        stage.Runner.Input.Drag(new Vector2(110, 50), new Vector2(190, 50), moveFrames: 3);
        // QueuedFrames is read after both drags are queued, so this single call plays them to the
        // end.
        stage.Runner.Step(stage.Runner.Input.QueuedFrames);

        Assert.Equal(["Right"], stage.Taps);
    }

    [Fact]
    public void A_mask_clips_hits_to_its_rect_while_enabled()
    {
        var stage = new UIStage();
        var viewport = stage.Rect(stage.Canvas("Canvas"), "Viewport", new Rect(0, 0, 200, 100));
        var mask = viewport.AddComponent<Mask>();
        // The button spans 150 to 250 but the viewport ends at 200: x = 175 is inside both, x =
        // 225 is on the button yet outside the mask.
        stage.Button(viewport, "Product", new Rect(150, 0, 100, 100));
        var visible = new Vector2(175, 50);
        var clipped = new Vector2(225, 50);

        stage.Runner.TapAt(visible);
        stage.Runner.TapAt(clipped);
        Assert.False(stage.Events.IsPointerOverUI(clipped));

        // The same point now reaches the button. The two expected entries are therefore the
        // visible tap and this one; a hit on the clipped point earlier would have made three.
        mask.Enabled = false;
        stage.Runner.TapAt(clipped);

        Assert.Equal(["Product", "Product"], stage.Taps);
    }

    [Fact]
    public void Each_bound_operation_runs_even_when_an_earlier_one_fails()
    {
        var stage = new UIStage();
        var button = stage.Button(stage.Canvas("Canvas"), "Button", Square);
        // Inserted ahead of the recorder that the stage has already bound. Appended, it would
        // throw only after the name was recorded and show nothing about later operations.
        button.OnClick.Insert(0, () => throw new InvalidOperationException("boom"));

        stage.Runner.TapAt(Inside);

        Assert.Equal(["Button"], stage.Taps);
        Assert.Contains("System.InvalidOperationException: boom", stage.Engine.Log.Lines);
    }

    [Theory]
    [InlineData(150, 150, true)]   // the button's face
    [InlineData(350, 150, false)]  // a caption that is no raycast target
    [InlineData(50, 500, false)]   // empty canvas
    public void The_pointer_is_over_UI_only_where_something_catches_taps(float x, float y, bool over)
    {
        var stage = new UIStage();
        var canvas = stage.Canvas("Canvas");
        stage.Button(canvas, "Button", Square);
        stage.Rect(canvas, "Caption", new Rect(300, 100, 100, 100)).AddComponent(new Label { Text = "Hola" });

        // A lone Began leaves the touch down, so there is a current pointer for the call without a
        // point to answer about after the step.
        stage.Runner.Input.Frame(new Input.Touch(0, new Vector2(x, y), Vector2.Zero, Input.TouchPhase.Began));
        stage.Runner.Step();

        Assert.Equal(over, stage.Events.IsPointerOverUI());
    }

    [Fact]
    public void Taps_by_screen_point_follow_the_canvas_scale()
    {
        var stage = new UIStage();
        // At a scale of 2 the button covers 200 to 400 pixels on each axis, so 150 misses it and
        // 300 hits it.
        stage.Engine.ScreenSize = new(1080, 1920);
        stage.Button(stage.Canvas("Canvas"), "Button", Square);

        stage.Runner.TapAt(Inside);
        stage.Runner.TapAt(Inside * 2);

        Assert.Equal(["Button"], stage.Taps);
    }

    [Fact]
    public void Only_the_active_scene_takes_taps_while_the_next_one_waits_to_be_switched_to()
    {
        var engine = new EngineRuntime();
        var taps = new List<string>();
        // Both scenes get a button at the same place that records its scene's name, so one screen
        // point is enough to tell which scene took the tap.
        void Build(Scene scene)
        {
            scene.Create("Events").AddComponent<UIEventSystem>();
            var canvas = scene.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var button = scene.Create("Button", canvas).AddComponent(new RectTransform
            {
                AnchorMin = Vector2.Zero,
                AnchorMax = Vector2.Zero,
                Pivot = Vector2.Zero,
                AnchoredPosition = Square.Min,
                SizeDelta = Square.Size,
            }).Owner.AddComponent<Button>();
            button.OnClick.Add(() => taps.Add(scene.Name));
        }
        // Scenes are loaded by their index in registration order: Main is 0 and Next is 1.
        engine.Scenes.Register(SceneDefinition.Of("Main", Build));
        engine.Scenes.Register(SceneDefinition.Of("Next", Build));
        engine.Scenes.LoadImmediately(0);
        var runner = new FrameRunner(engine);
        var load = engine.Scenes.LoadAsync(1);
        // Holds the load short of its switch. The three steps give it frames to advance, and Main
        // must still be the scene that answers.
        load.AllowSceneActivation = false;
        runner.Step(3);

        runner.TapAt(Inside);
        load.AllowSceneActivation = true;
        // The switch needs frames to happen, so the second tap waits for IsDone; sent earlier, it
        // could still reach Main.
        runner.StepUntil(() => load.IsDone);
        runner.TapAt(Inside);

        Assert.Equal(["Main", "Next"], taps);
    }
}
