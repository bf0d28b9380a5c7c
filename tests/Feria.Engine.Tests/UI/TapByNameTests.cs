/*
 * Covers tapping a button by its object name, either straight through the scene or through the
 * frame runner as a tap on the screen. Scene.Tap reaches a covered button and throws when the name
 * cannot be tapped, while Runner.TapOn respects whatever lies on top. Most tests build a UIStage,
 * whose Button helper binds an operation that adds the button's name to Taps, so that list shows
 * what ran and in which order. The copying test counts in a behaviour of its own instead.
 */
using Feria.Engine.Errors;
using Feria.Engine.Geometry;
using Feria.Engine.Scenes;
using Feria.Engine.UI;

namespace Feria.Engine.Tests.UI;

public class TapByNameTests
{
    private static readonly Rect Square = new(100, 100, 100, 100);

    [Fact]
    public void Tap_runs_the_bound_operations_of_the_active_button_with_that_name_even_when_covered()
    {
        var stage = new UIStage();
        var canvas = stage.Canvas("Canvas");
        // The inactive namesake comes first, so a lookup that stopped at the first match would not
        // return the shown button.
        stage.Button(canvas, "btnNext", Square).Owner.SetActive(false);
        var shown = stage.Button(canvas, "btnNext", Square);
        shown.OnClick.Add(() => stage.Taps.Add("second operation"));
        stage.Rect(canvas, "Cover", Square).AddComponent<Image>();

        var tapped = stage.Scene.Tap("btnNext");

        Assert.Same(shown, tapped);
        Assert.Equal(["btnNext", "second operation"], stage.Taps);
    }

    [Theory]
    [InlineData("missing", typeof(MissingObjectException), "No object named 'missing' in scene 'Stage'.")]
    [InlineData("inactive", typeof(InvalidOperationException), "The object 'inactive' is inactive.")]
    [InlineData("plain", typeof(InvalidOperationException), "The object 'plain' has no button.")]
    [InlineData("locked", typeof(InvalidOperationException), "The button 'locked' is not interactable.")]
    [InlineData("switchedOff", typeof(InvalidOperationException), "The button 'switchedOff' is not interactable.")]
    public void Tap_fails_clearly_and_runs_nothing_when_the_button_cannot_be_tapped(string name, Type error, string message)
    {
        var stage = new UIStage();
        var canvas = stage.Canvas("Canvas");
        var panel = stage.Rect(canvas, "Panel", Square);
        stage.Button(panel, "inactive", Square);
        // Only the parent is switched off, so this case also requires inactivity to be inherited
        // from an ancestor.
        panel.SetActive(false);
        stage.Rect(canvas, "plain", Square);
        stage.Button(canvas, "locked", Square).Interactable = false;
        stage.Button(canvas, "switchedOff", Square).Enabled = false;

        var thrown = Assert.Throws(error, () => stage.Scene.Tap(name));

        Assert.Equal(message, thrown.Message);
        Assert.Empty(stage.Taps);
    }

    [Fact]
    public void TapOn_taps_the_named_button_through_the_screen_where_a_cover_blocks_it()
    {
        var stage = new UIStage();
        var canvas = stage.Canvas("Canvas");
        stage.Button(canvas, "Open", Square);
        // Nothing covers the button yet, so this tap records "Open"; the one after the cover adds
        // nothing, leaving exactly one entry.
        stage.Runner.TapOn("Open");
        stage.Rect(canvas, "Cover", Square).AddComponent<Image>();
        stage.Runner.TapOn("Open");

        Assert.Equal(["Open"], stage.Taps);
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_the_behaviour_it_was_bound_to()
    {
        var stage = new UIStage();
        var canvas = stage.Canvas("Canvas");
        var template = new SceneObject("Product");
        template.AddComponent<RectTransform>();
        var counter = template.AddComponent<TapCounter>();
        // The delegate points at the template's counter. Instantiate has to redirect it to the
        // copy's counter, or the counts below would come out as 1 and 0 instead of 0 and 1.
        template.AddComponent<Button>().OnClick.Add(counter.Count);

        var copy = stage.Scene.Instantiate(template, canvas);
        stage.Scene.Tap("Product");

        Assert.Equal(0, counter.Taps);
        Assert.Equal(1, copy.GetComponent<TapCounter>()!.Taps);
    }

    private sealed class TapCounter : Behaviour
    {
        public int Taps { get; private set; }

        public void Count() => Taps++;
    }
}
