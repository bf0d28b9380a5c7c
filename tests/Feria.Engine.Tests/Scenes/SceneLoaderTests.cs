using Feria.Engine.Frame;
using Feria.Engine.Scenes;
using Feria.Engine.Text;
using Feria.Engine.Tests.TestSupport;

namespace Feria.Engine.Tests.Scenes;

public class SceneLoaderTests
{
    private static (EngineRuntime engine, FrameRunner runner) Build(int stepsOfOther = 4)
    {
        var engine = new EngineRuntime();
        engine.Scenes.Register(SceneDefinition.Of("Main", scene => scene.Create("MainThing").AddComponent<Probe>()));
        engine.Scenes.Register(new SceneDefinition("Other", scene => Steps(scene, stepsOfOther)));
        engine.Scenes.LoadImmediately(0);
        return (engine, new FrameRunner(engine));
    }

    private static IEnumerable<double> Steps(Scene scene, int count)
    {
        for (var i = 1; i <= count; i++)
        {
            scene.Create("Piece" + i);
            yield return (double)i / count;
        }
    }

    [Fact]
    public void Build_index_zero_is_the_main_scene_and_a_load_by_name_switches_at_the_end_of_the_frame()
    {
        var (engine, runner) = Build();
        var old = engine.ActiveScene.Find("MainThing")!.GetComponent<Probe>()!;

        engine.Scenes.Load("Other");
        Assert.Equal("Main", engine.ActiveScene.Name);
        runner.Step();

        Assert.Equal("Other", engine.ActiveScene.Name);
        Assert.Equal(1, engine.ActiveScene.BuildIndex);
        Assert.NotNull(engine.ActiveScene.Find("Piece4"));
        Assert.True(old.IsDestroyed);
        Assert.Contains("MainThing.OnDestroy", old.Journal);
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_up_to_ninety_percent_then_switches_and_is_done()
    {
        var (engine, runner) = Build(stepsOfOther: 4);
        var load = engine.Scenes.LoadAsync("Other");
        var seen = new List<string>();

        for (var i = 0; i < 6; i++)
        {
            runner.Step();
            seen.Add($"{ProgressText.Format(load.Progress, ProgressText.SceneLoads)} {engine.ActiveScene.Name} {load.IsDone}");
        }

        Assert.Equal(
            ["25% Main False", "50% Main False", "75% Main False", "100% Main False", "111% Other True", "111% Other True"],
            seen);
    }

    [Fact]
    public void A_higher_priority_load_is_built_first()
    {
        var (engine, runner) = Build(stepsOfOther: 2);
        var low = engine.Scenes.LoadAsync("Other", priority: 0);
        var high = engine.Scenes.LoadAsync("Main", priority: 5);

        runner.Step();
        Assert.Equal((0.9, 0.0), (Math.Round(high.Progress, 6), low.Progress));

        runner.Step(2);
        Assert.True(high.IsDone);
        Assert.Equal(0.45, low.Progress, 6);
    }

    [Fact]
    public void A_load_held_back_waits_at_ninety_percent()
    {
        var (engine, runner) = Build(stepsOfOther: 1);
        var load = engine.Scenes.LoadAsync("Other");
        load.AllowSceneActivation = false;

        runner.Step(5);
        Assert.Equal(("Main", false, 0.9), (engine.ActiveScene.Name, load.IsDone, Math.Round(load.Progress, 6)));

        load.AllowSceneActivation = true;
        runner.Step();
        Assert.Equal(("Other", true), (engine.ActiveScene.Name, load.IsDone));
    }

    [Fact]
    public void Unknown_scenes_are_refused()
    {
        var (engine, _) = Build();

        Assert.Throws<ArgumentException>(() => engine.Scenes.Load("Nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Scenes.Load(7));
    }
}
