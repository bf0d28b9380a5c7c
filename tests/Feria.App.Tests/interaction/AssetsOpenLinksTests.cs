/*
 * Checks that touching a numbered part of a model opens the matching web address after a short
 * delay. Attach configures the behaviour on the stage's model, Hold queues finger frames, and
 * stepping the runner plays them. The results are then read from the recording browser and from
 * the log lines written after a mark. Parts must be added before Attach, which reads their
 * colliders at once.
 */
using System.Numerics;
using Feria.App.Interaction;
using Feria.Engine.Input;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;

namespace Feria.App.Tests.Interaction;

public class AssetsOpenLinksTests
{
    private static readonly string[] Five =
        ["https://feria.example/1", "https://feria.example/2", "https://feria.example/3", "https://feria.example/4", "https://feria.example/5"];

    private readonly ModelStage _stage = new();

    /// <summary>
    /// The address follows the number in the part's name, not its place in this list: Logo2 listed
    /// alone opens the second link. A null part puts a null entry among the colliders.
    /// </summary>
    private AssetsOpenLinks Attach(IEnumerable<string> links, params SceneObject?[] listedParts)
    {
        var opener = _stage.Model.AddComponent<AssetsOpenLinks>();
        opener.mainAssetName = "Model";
        opener.colliders.AddRange(listedParts.Select(p => p?.GetComponent<Collider>()));
        opener.links.AddRange(links);
        opener.mainAsset = _stage.Scene.Find("Model");
        opener.activate = true;
        return opener;
    }

    /// <summary>A finger resting on a point for some frames, then gone without a lift-off frame.</summary>
    private void Hold(Vector2 at, int frames)
    {
        // Only queues input: frames = 4 gives one Began and three Stationary frames, played by
        // later runner steps.
        _stage.Input.Frame(ModelStage.Finger(at, TouchPhase.Began));
        for (var i = 1; i < frames; i++)
        {
            _stage.Input.Frame(ModelStage.Finger(at, TouchPhase.Stationary));
        }
    }

    /// <summary>
    /// Logo2 with three links opens the second and logs it with the part's name. Logo5 opens the
    /// fifth, while its log line carries the first address and no name. Logo7 opens nothing but
    /// logs all five addresses. Logo2 with a single link has no second address, so the logged
    /// address is empty and nothing opens. Stand logs "Nothing" once per link, here three times,
    /// and with no links only the click is logged.
    /// </summary>
    public static TheoryData<string, int, int, string[], string[]> Touches => new()
    {
        // part, links, frames held, addresses opened, log
        { "Logo2", 3, 1, [Five[1]], ["Click", "Open: Logo2," + Five[1]] },
        // Once a touch: a part listed against several links, or a finger held on a part, opens its page once.
        { "Logo3", 3, 1, [Five[2]], ["Click", "Open: Logo3," + Five[2]] },
        { "Logo5", 5, 4, [Five[4]], ["Click", "Open: " + Five[0]] },
        { "Logo7", 5, 1, [], ["Click", .. Five.Select(e => "Open: " + e)] },
        { "Logo2", 1, 1, [], ["Click", "Open: Logo2,"] },
        { "Stand", 3, 1, [], ["Click", "Nothing", "Nothing", "Nothing"] },
        { "Logo2", 0, 1, [], ["Click"] },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void A_touch_on_a_part_opens_its_link_as_its_name_says(string part, int links, int frames, string[] opened, string[] log)
    {
        var target = _stage.AddPart(part, Vector3.Zero);
        Attach(Five.Take(links), target);
        // The behaviour gets its first frame before the mark, so start-up output stays out of the
        // comparison.
        _stage.Runner.Step();
        var mark = _stage.LogMark;

        Hold(_stage.ScreenPointOf(target), frames);
        _stage.Runner.StepSeconds(0.5);

        Assert.Equal(log, _stage.LogSince(mark));
        Assert.Equal(opened, _stage.Browser.Opened);
    }

    [Fact]
    public void A_linked_part_behind_another_part_of_the_model_opens_only_when_touched_itself()
    {
        // A stand's screen at the back, a box of the counter before it: the box is touched, not the screen.
        var box = _stage.AddPart("Logo2", Vector3.Zero);
        // The centres lie at depths 10 and 13 straight ahead of the camera, so both project to the
        // same screen point. Only the screen is listed, which shows that an unlisted collider
        // still blocks the ray.
        var screen = _stage.AddPart("Logo4", new Vector3(0, 0, 3));
        Attach(Five, screen);
        _stage.Runner.Step();

        Hold(_stage.ScreenPointOf(box), 1);
        _stage.Runner.StepSeconds(0.5);
        Assert.Empty(_stage.Browser.Opened);

        // With the box out of the way the same point reaches the screen. The idle frame separates
        // the two touches.
        _stage.ColliderOf(box).Enabled = false;
        _stage.Input.Idle();
        Hold(_stage.ScreenPointOf(screen), 1);
        _stage.Runner.StepSeconds(0.5);
        Assert.Equal([Five[3]], _stage.Browser.Opened);
    }

    [Fact]
    public void The_open_waits_a_tenth_of_a_second_and_is_dropped_with_the_behaviour()
    {
        var logo1 = _stage.AddPart("Logo1", new Vector3(-2, 0, 0));
        var logo4 = _stage.AddPart("Logo4", new Vector3(2, 0, 0));
        var opener = Attach(Five, logo1, logo4);
        _stage.Runner.Step();

        Hold(_stage.ScreenPointOf(logo1), 1);
        // Three frames at 60 per second fall short of the 0.1 second wait; the next six pass it.
        _stage.Runner.StepSeconds(0.05);
        Assert.Empty(_stage.Browser.Opened);
        _stage.Runner.StepSeconds(0.1);
        Assert.Equal([Five[0]], _stage.Browser.Opened);

        Hold(_stage.ScreenPointOf(logo4), 1);
        _stage.Runner.StepSeconds(0.05);
        // Logo4's open is still pending here, so the unchanged list below shows that destroying
        // the behaviour cancels it.
        Scene.Destroy(opener);
        _stage.Runner.StepSeconds(0.5);
        Assert.Equal([Five[0]], _stage.Browser.Opened);
    }

    [Fact]
    public void A_part_switched_off_by_its_open_is_on_again_at_the_next_touch_and_meanwhile_hit_by_no_one()
    {
        var target = _stage.AddPart("Logo2", Vector3.Zero);
        Attach(Five, target);
        var collider = _stage.ColliderOf(target);
        _stage.Runner.Step();

        Hold(_stage.ScreenPointOf(target), 1);
        _stage.Runner.Step();
        // Casting directly at the collider shows that it is off for any ray, not just skipped by
        // the opener.
        var probe = _stage.Camera.ScreenPointToRay(_stage.ScreenPointOf(target));
        Assert.False(collider.Raycast(probe, 1e6f, out _));

        // The finger lifted, then a new touch.
        _stage.Input.Idle().Frame(ModelStage.Finger(ModelStage.EmptySpace, TouchPhase.Began));
        // One step plays the idle frame and the other the new touch. That touch lands on empty
        // space, so switching the part back on does not depend on hitting it.
        _stage.Runner.Step();
        _stage.Runner.Step();
        Assert.True(collider.Enabled);
    }

    [Fact]
    public void Before_activation_a_touch_does_nothing_and_missing_parts_are_skipped_after()
    {
        var target = _stage.AddPart("Logo2", Vector3.Zero);
        // The null comes first, so the loop has to get past it to reach Logo2.
        var opener = Attach(Five, null, target);
        opener.activate = false;
        var mark = _stage.LogMark;

        Hold(_stage.ScreenPointOf(target), 1);
        _stage.Runner.StepSeconds(0.5);
        Assert.Empty(_stage.LogSince(mark));

        opener.activate = true;
        Hold(_stage.ScreenPointOf(target), 1);
        _stage.Runner.StepSeconds(0.5);
        Assert.Equal([Five[1]], _stage.Browser.Opened);
    }
}
