/*
 * Checks that tapping a numbered part logs its name at once and sets the animator's "Value" to its
 * number half a second later. Attach lists the parts' colliders, looks up the main object and
 * activates the behaviour; the tests then queue taps and step frames. The log is compared from a
 * mark onwards. "Value" starts at -1, which tells a delivered 0 from no delivery at all. Other
 * tests cover how the collider list is rebuilt and when taps are ignored.
 */
using System.Numerics;
using Feria.App.Interaction;
using Feria.Engine.Errors;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;

namespace Feria.App.Tests.Interaction;

public class ClickAssetTests
{
    private readonly ModelStage _stage = new();

    /// <summary>Configured as the model loader does it: listed colliders, main object looked up, then active.</summary>
    private ClickAsset Attach(params SceneObject?[] listedParts)
    {
        // The name has to be set before SetupBAsset, which searches by it, and activation comes
        // last. A null part becomes a null collider entry.
        var click = _stage.Model.AddComponent<ClickAsset>();
        click.mainAssetName = "Model";
        click.colliders.AddRange(listedParts.Select(p => p?.GetComponent<Collider>()));
        click.SetupBAsset();
        click.activate = true;
        return click;
    }

    /// <summary>
    /// Names must match exactly: a leading zero, a lower-case letter or 51 all count as unknown and
    /// deliver 0 with "Nothing". The numbers 33 and 50 are delivered without their name being
    /// logged, unlike 7 and 20.
    /// </summary>
    [Theory]
    [InlineData("Logo7", new[] { "Click", "Logo7" }, 7)]
    [InlineData("Logo20", new[] { "Click", "Logo20" }, 20)]
    [InlineData("Logo33", new[] { "Click" }, 33)]
    [InlineData("Logo50", new[] { "Click" }, 50)]
    [InlineData("Logo51", new[] { "Click", "Nothing" }, 0)]
    [InlineData("Logo07", new[] { "Click", "Nothing" }, 0)]
    [InlineData("logo7", new[] { "Click", "Nothing" }, 0)]
    [InlineData("Door", new[] { "Click", "Nothing" }, 0)]
    public void A_tap_on_a_part_logs_and_delivers_its_number_half_a_second_later(string part, string[] log, int value)
    {
        var target = _stage.AddPart(part, Vector3.Zero);
        Attach(target);
        _stage.Runner.Step();
        var mark = _stage.LogMark;

        _stage.Input.Tap(_stage.ScreenPointOf(target));
        // The checks bracket the half second: 27 frames are too few, and the 6 that follow bring
        // it to 33, past the 30 needed.
        _stage.Runner.StepSeconds(0.45);
        Assert.Equal(ModelStage.Unset, _stage.Animator.GetInteger("Value"));
        _stage.Runner.StepSeconds(0.1);

        Assert.Equal(log, _stage.LogSince(mark));
        Assert.Equal(value, _stage.Animator.GetInteger("Value"));
    }

    [Fact]
    public void Before_activation_nothing_happens_not_even_the_animator_lookup()
    {
        var target = _stage.AddPart("Logo7", Vector3.Zero);
        // Set up by hand because Attach would look up the main object and activate the behaviour.
        var click = _stage.Model.AddComponent<ClickAsset>();
        click.mainAssetName = "Model";
        click.colliders.Add(_stage.ColliderOf(target));
        var mark = _stage.LogMark;

        _stage.Input.Tap(_stage.ScreenPointOf(target));
        _stage.Runner.StepSeconds(1);

        Assert.Empty(_stage.LogSince(mark));
        Assert.Null(click.animator);
        Assert.Equal(ModelStage.Unset, _stage.Animator.GetInteger("Value"));
    }

    /// <summary>
    /// Swapping the list order shows that the nearest hit decides, not the first collider listed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_parts_behind_each_other_only_the_front_one_answers_a_tap(bool backFirst)
    {
        var front = _stage.AddPart("Logo1", Vector3.Zero);
        var back = _stage.AddPart("Logo2", new Vector3(0, 0, 3));
        Attach(backFirst ? [back, front] : [front, back]);
        _stage.Runner.Step();
        var mark = _stage.LogMark;

        _stage.Input.Tap(_stage.ScreenPointOf(front));
        _stage.Runner.StepSeconds(0.6);

        Assert.Equal(["Click", "Logo1"], _stage.LogSince(mark));
        Assert.Equal(1, _stage.Animator.GetInteger("Value"));
    }

    [Fact]
    public void A_held_press_counts_once_and_the_next_tap_counts_again()
    {
        var target = _stage.AddPart("Logo3", Vector3.Zero);
        Attach(target);
        var at = _stage.ScreenPointOf(target);
        _stage.Runner.Step();
        var mark = _stage.LogMark;

        _stage.Input.Frame(ModelStage.Finger(at, Feria.Engine.Input.TouchPhase.Began));
        // Thirty held frames last as long as the delivery wait, so a press that repeated would
        // show up in the log.
        for (var i = 0; i < 30; i++)
        {
            _stage.Input.Frame(ModelStage.Finger(at, Feria.Engine.Input.TouchPhase.Stationary));
        }
        _stage.Input.Frame(ModelStage.Finger(at, Feria.Engine.Input.TouchPhase.Ended)).Tap(at);
        // The hold takes 1 + 30 + 1 = 32 frames, leaving two for the tap. The second name is
        // already logged by then, well before its value is due.
        _stage.Runner.Step(34);

        Assert.Equal(["Click", "Logo3", "Click", "Logo3"], _stage.LogSince(mark));
    }

    [Theory]
    [InlineData(900_000f, true)]
    [InlineData(1_100_000f, false)]
    public void Parts_farther_than_a_million_units_are_not_hit(float depth, bool hit)
    {
        // The model stands at depth 10 and the box reaches 500 units towards the camera, so its
        // near face is at about 899,510 or 1,099,510, on either side of the limit.
        var target = _stage.AddPart("Logo4", new Vector3(0, 0, depth));
        target.Transform.LocalScale = new Vector3(1000);
        Attach(target);
        _stage.Runner.Step();

        _stage.Input.Tap(new Vector2(_stage.Camera.PixelWidth / 2f, _stage.Camera.PixelHeight / 2f));
        _stage.Runner.StepSeconds(0.6);

        Assert.Equal(hit ? 4 : ModelStage.Unset, _stage.Animator.GetInteger("Value"));
    }

    [Fact]
    public void A_destroyed_part_is_replaced_by_the_children_in_one_frame_and_taps_work_afterwards()
    {
        var logo1 = _stage.AddPart("Logo1", new Vector3(-2, 0, 0));
        var logo2 = _stage.AddPart("Logo2", new Vector3(2, 0, 0));
        var gone = _stage.AddPart("Logo9", Vector3.Zero);
        var click = Attach(logo1, logo2, gone);
        // The list still holds the destroyed part's collider, which is what triggers the rebuild
        // from the model's children.
        Scene.Destroy(gone);
        _stage.Runner.Step();
        var mark = _stage.LogMark;

        _stage.Input.Tap(_stage.ScreenPointOf(logo2)).Tap(_stage.ScreenPointOf(logo2));
        _stage.Runner.Step(4);

        Assert.Equal([_stage.ColliderOf(logo1), _stage.ColliderOf(logo2)], click.colliders);
        Assert.Equal(["Logo1", "Logo2"], click.collidersNames);
        // Two taps were queued but only one is logged: the other goes unhandled around the
        // rebuild.
        Assert.Equal(["Click", "Logo2"], _stage.LogSince(mark));
    }

    [Fact]
    public void A_child_without_a_collider_makes_the_rebuild_repeat_and_taps_are_never_handled()
    {
        var logo1 = _stage.AddPart("Logo1", Vector3.Zero);
        _stage.AddPart("Base", new Vector3(0, -2, 0), collider: false);
        // The null entry starts a rebuild, and Base has no collider to offer, so the list never
        // becomes complete.
        var click = Attach(logo1, null); // the loader lists none for a named part without a collider
        var mark = _stage.LogMark;

        _stage.Input.Tap(_stage.ScreenPointOf(logo1)).Idle(20).Tap(_stage.ScreenPointOf(logo1));
        _stage.Runner.StepSeconds(1);

        Assert.Empty(_stage.LogSince(mark));
        Assert.Equal(ModelStage.Unset, _stage.Animator.GetInteger("Value"));
        // Each name appears once although about sixty frames have passed, so repeated rebuilds do
        // not pile up names.
        Assert.Equal(["Logo1", "Base"], click.collidersNames);
    }

    [Fact]
    public void Removing_the_behaviour_during_the_wait_drops_the_delivery()
    {
        var target = _stage.AddPart("Logo5", Vector3.Zero);
        var click = Attach(target);
        _stage.Runner.Step();

        _stage.Input.Tap(_stage.ScreenPointOf(target));
        // The tap has been handled but its value is not due until half a second, so the removal
        // falls within the wait.
        _stage.Runner.StepSeconds(0.2);
        Scene.Destroy(click);
        _stage.Runner.StepSeconds(1);

        Assert.Equal(ModelStage.Unset, _stage.Animator.GetInteger("Value"));
    }

    [Fact]
    public void Without_an_active_main_object_taps_are_ignored_until_it_is_back()
    {
        var target = _stage.AddPart("Logo6", Vector3.Zero);
        // On another object, so the behaviour keeps running while the model is hidden.
        var click = _stage.Scene.Create("Host").AddComponent<ClickAsset>();
        click.mainAssetName = "Model";
        click.colliders.Add(_stage.ColliderOf(target));
        _stage.Model.SetActive(false);
        // The lookup finds active objects only: it throws while the model is hidden and leaves
        // mainAsset null.
        Assert.Throws<MissingObjectException>(click.SetupBAsset);
        Assert.Null(click.mainAsset);
        click.activate = true;
        var at = _stage.ScreenPointOf(target);
        var mark = _stage.LogMark;

        _stage.Input.Tap(at);
        // Plays the first tap while the model is still hidden; it leaves no log line.
        _stage.Runner.Step(2);
        _stage.Model.SetActive(true);
        _stage.Input.Tap(at);
        // SetupBAsset is not called again, so the behaviour has to find the main object and its
        // animator by itself.
        _stage.Runner.StepSeconds(0.6);

        Assert.Equal(["Click", "Logo6"], _stage.LogSince(mark));
        Assert.Same(_stage.Animator, click.animator);
        Assert.Equal(6, _stage.Animator.GetInteger("Value"));
    }
}
