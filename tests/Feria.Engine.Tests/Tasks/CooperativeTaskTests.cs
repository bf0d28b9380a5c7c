/*
 * Checks when cooperative tasks, written as iterators, run and how they end. A Host behaviour
 * starts each task, a FrameRunner steps the engine, and the iterators note frame numbers or trail
 * entries for the asserts to compare. The tests step one frame before starting a task, so its
 * first part runs in frame 1 and the expected numbers count from there.
 */
using System.Collections;
using Feria.Engine.Scenes;
using Feria.Engine.Tasks;
using Feria.Engine.Tests.TestSupport;

namespace Feria.Engine.Tests.Tasks;

public class CooperativeTaskTests
{
    [Theory]
    [InlineData(0.1, 60, 7)]   // started in frame 1, 6 frames of 1/60 s later
    [InlineData(0.5, 60, 31)]
    [InlineData(1.0, 60, 61)]
    [InlineData(0.1, 30, 4)]
    [InlineData(0.0, 60, 2)]   // a zero wait still gives the frame back
    public void A_timed_wait_resumes_on_the_first_frame_at_or_after_its_due_time(double seconds, double fps, long expectedFrame)
    {
        var world = new World();
        // A second runner drives the same engine, because the one in World is fixed at 60 frames
        // per second.
        var runner = new Feria.Engine.Frame.FrameRunner(world.Engine, fps);
        var host = world.Add<Host>("host");
        long resumedAt = 0;
        runner.Step();
        host.StartTask(WaitThenNote(seconds, () => resumedAt = world.Engine.Clock.FrameCount));

        // The longest row resumes in frame 61, so 80 more frames leave room for a late resume to
        // show as a wrong number.
        runner.Step(80);

        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void A_task_runs_at_once_to_its_first_wait_then_one_step_per_frame()
    {
        var world = new World();
        var host = world.Add<Host>("host");
        var steps = new List<long>();
        world.Runner.Step();

        host.StartTask(EveryFrame(3, steps, world.Engine));
        // Copied before the next frame, since the task goes on adding to the same list.
        var afterStart = steps.ToArray();
        world.Runner.Step(5);

        Assert.Equal([1L], afterStart);
        // Steps 2 and 3 fall in frames 2 and 3. The iterator ends in frame 4, and the fifth step
        // shows that nothing more is added.
        Assert.Equal([1L, 2L, 3L], steps);
    }

    [Fact]
    public void A_nested_task_runs_inside_its_caller_and_the_caller_goes_on_when_it_ends()
    {
        var world = new World();
        var host = world.Add<Host>("host");
        var trail = new List<string>();
        world.Runner.Step();

        var task = host.StartTask(Outer(trail));
        world.Runner.Step(5);

        Assert.Equal(["outer begins", "inner 1", "inner 2", "outer ends"], trail);
        Assert.Equal(TaskState.Finished, task.State);
    }

    [Fact]
    public void A_task_waiting_for_something_pending_resumes_in_the_frame_after_it_is_done()
    {
        var world = new World();
        var host = world.Add<Host>("host");
        var pending = new Flag();
        long resumedAt = 0;
        world.Runner.Step();
        host.StartTask(WaitFor(pending, () => resumedAt = world.Engine.Clock.FrameCount));

        world.Runner.Step(3);
        // Set between frames 4 and 5, so frame 5 is the first that can see it.
        pending.IsDone = true;
        world.Runner.Step(2);

        Assert.Equal(5, resumedAt);
    }

    [Fact]
    public void A_task_is_dropped_with_the_behaviour_that_started_it()
    {
        var world = new World();
        var host = world.Add<Host>("host");
        var steps = new List<long>();
        world.Runner.Step();
        var task = host.StartTask(EveryFrame(100, steps, world.Engine));

        world.Runner.Step(2);
        // Three frames have run by now. The task still adds frame 4, and the two frames after that
        // add nothing.
        Scene.Destroy(host.Owner);
        world.Runner.Step(3);

        Assert.Equal(TaskState.Stopped, task.State);
        Assert.Equal([1L, 2L, 3L, 4L], steps); // it still ran in the frame of the destruction
        // The stopped task must also leave the engine's list, not just change state.
        Assert.Equal(0, world.Engine.Tasks.Count);
    }

    [Fact]
    public void An_error_ends_only_its_own_task()
    {
        var world = new World();
        var host = world.Add<Host>("host");
        var steps = new List<long>();
        world.Runner.Step();

        // Started before the healthy task; its first part succeeds and the exception comes in a
        // later frame, out of the engine's stepping and not out of StartTask.
        var failing = host.StartTask(FailOnSecondStep());
        var healthy = host.StartTask(EveryFrame(3, steps, world.Engine));
        world.Runner.Step(4);

        Assert.Equal(TaskState.Failed, failing.State);
        Assert.Equal(TaskState.Finished, healthy.State);
        Assert.Contains("System.InvalidOperationException: second step", world.Engine.Log.Lines);
    }

    private static IEnumerator WaitThenNote(double seconds, Action note)
    {
        yield return Wait.Seconds(seconds);
        note();
    }

    private static IEnumerator EveryFrame(int count, List<long> steps, EngineRuntime engine)
    {
        for (var i = 0; i < count; i++)
        {
            steps.Add(engine.Clock.FrameCount);
            yield return Wait.NextFrame;
        }
    }

    private static IEnumerator Outer(List<string> trail)
    {
        trail.Add("outer begins");
        // Yielding an enumerator makes the task run it to its end before this method goes on.
        yield return Inner(trail);
        trail.Add("outer ends");
    }

    private static IEnumerator Inner(List<string> trail)
    {
        trail.Add("inner 1");
        // A null gives the frame back, just as Wait.NextFrame does.
        yield return null;
        trail.Add("inner 2");
    }

    private static IEnumerator WaitFor(IPending pending, Action note)
    {
        yield return pending;
        note();
    }

    private static IEnumerator FailOnSecondStep()
    {
        yield return null;
        throw new InvalidOperationException("second step");
    }

    /// <summary>
    /// Adds nothing to Behaviour; the tests need only something that can own and start tasks.
    /// </summary>
    private sealed class Host : Behaviour;

    /// <summary>
    /// Lets a test decide between two frames when the wait is over.
    /// </summary>
    private sealed class Flag : IPending
    {
        public bool IsDone { get; set; }
    }
}
