using Feria.Engine.Scenes;
using Feria.Engine.Tests.TestSupport;

namespace Feria.Engine.Tests.Scenes;

public class FrameOrderTests
{
    [Fact]
    public void Start_runs_before_the_first_update_and_updates_follow_creation_order()
    {
        var world = new World();
        var journal = new List<string>();
        world.Add<Probe>("b").Journal = journal;
        world.Add<Probe>("a").Journal = journal;

        world.Runner.Step(2);

        Assert.Equal(["1:b.Start", "1:a.Start", "1:b.Update", "1:a.Update", "2:b.Update", "2:a.Update"], journal);
    }

    [Fact]
    public void An_object_created_during_an_update_starts_in_the_next_frame()
    {
        var world = new World();
        var journal = new List<string>();
        var spawner = world.Add<Spawner>("spawner");
        spawner.OnFirstUpdate = () => world.Add<Probe>("late").Journal = journal;

        world.Runner.Step(2);

        Assert.Equal(["2:late.Start", "2:late.Update"], journal);
    }

    [Fact]
    public void A_destroyed_object_is_found_in_its_frame_and_gone_in_the_next()
    {
        var world = new World();
        var parent = world.Scene.Create("Model");
        var child = world.Scene.Create("Part", parent);
        var probe = child.AddComponent<Probe>();
        var seenInFrame = new List<(bool found, int children)>();
        var destroyer = world.Add<Spawner>("destroyer");
        destroyer.OnFirstUpdate = () =>
        {
            Scene.Destroy(child);
            seenInFrame.Add((world.Scene.Find("Part") is not null, parent.Transform.ChildCount));
        };

        world.Runner.Step();

        Assert.Equal([(true, 1)], seenInFrame);
        Assert.True(child.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.Null(world.Scene.Find("Part"));
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Contains("Part.OnDestroy", probe.Journal);
    }

    [Fact]
    public void Disabling_and_deactivating_stop_updates_and_report_enable_changes_once()
    {
        var world = new World();
        var root = world.Scene.Create("root");
        var probe = world.Add<Probe>("child", root);
        world.Runner.Step();
        probe.Journal.Clear();

        root.SetActive(false);
        world.Runner.Step();
        probe.Enabled = false;
        root.SetActive(true);
        world.Runner.Step();
        probe.Enabled = true;
        world.Runner.Step();

        Assert.Equal(["child.OnDisable", "child.OnEnable", "4:child.Update"], probe.Journal);
    }

    [Fact]
    public void An_error_in_one_update_is_logged_and_the_others_run()
    {
        var world = new World();
        world.Add<Spawner>("broken").OnFirstUpdate = () => throw new InvalidOperationException("boom");
        var probe = world.Add<Probe>("healthy");

        world.Runner.Step(2);

        Assert.Contains("System.InvalidOperationException: boom", world.Engine.Log.Lines);
        Assert.Contains("2:healthy.Update", probe.Journal);
    }

    private sealed class Spawner : Behaviour
    {
        public Action? OnFirstUpdate { get; set; }

        public override void Update()
        {
            var action = OnFirstUpdate;
            OnFirstUpdate = null;
            action?.Invoke();
        }
    }
}
