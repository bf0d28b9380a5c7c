/*
 * Checks how a frame trace divides a frame's time among phases and remembers the slowest item of
 * each. The first test runs a real engine tick with a behaviour, a task and a posted event; the
 * second times nested work by hand. In both, BeginFrame opens the record, Enter switches phase and
 * EndFrame closes it and returns it.
 */
using System.Collections;
using Feria.Engine.Frame.Trace;
using Feria.Engine.Scenes;
using Feria.Engine.Tests.TestSupport;

namespace Feria.Engine.Tests.Frame;

public class FrameTraceTests
{
    [Fact]
    public void A_frame_is_split_into_its_phases_and_names_the_work_of_each()
    {
        var world = new World();
        var trace = new FrameTrace();
        world.Engine.Trace = trace;
        var updating = world.Add<Updating>("Quiosco");
        world.Runner.Step();
        updating.StartTask(Outer());
        // The delegate is kept in a variable because the trace must later return this same
        // instance, not an equal one.
        Action posted = Poster.Post;
        world.Engine.MainThread.Post(posted);
        var ended = new List<FrameRecord>();
        trace.FrameEnded += ended.Add;

        trace.BeginFrame();
        world.Engine.Tick(1 / 60.0);
        // The tick enters the engine's own phases; drawing and pacing lie outside it, so the test
        // enters them itself.
        trace.Enter(FramePhase.Draw);
        trace.Enter(FramePhase.Pacing);
        var frame = trace.EndFrame();

        Assert.Equal(frame.Number, Assert.Single(ended).Number);
        // The phases must add up to the wall time, so no moment is lost or counted twice.
        var sum = Enumerable.Range(0, PhaseTimes.Count).Sum(i => frame.Phases[i]);
        Assert.Equal(frame.WallMilliseconds, sum, precision: 6);
        Assert.Same(posted, frame.Slowest[(int)FramePhase.Events].What);
        Assert.Same(updating, frame.Slowest[(int)FramePhase.Behaviours].What);
        var step = frame.Slowest[(int)FramePhase.Tasks];
        // The task was started with Outer but is waiting inside Inner, so the name gives both
        // iterators and the owning behaviour.
        Assert.Equal("task FrameTraceTests.Outer at FrameTraceTests.Inner of Updating", FrameItemNames.Of(step.What!, step.Inner));
        Assert.Equal("Updating on Quiosco", FrameItemNames.Of(updating));
        Assert.Equal("event Poster.Post", FrameItemNames.Of(posted));
        // Pacing is waiting, not work, so it is left out of the work time.
        Assert.Equal(frame.WallMilliseconds - frame.Phases.Of(FramePhase.Pacing), frame.WorkMilliseconds, precision: 9);
        Assert.StartsWith(frame.LongestPhase.ToString(), frame.Cause(), StringComparison.Ordinal);
    }

    [Fact]
    public void Work_inside_another_phase_moves_its_time_out_of_it()
    {
        var trace = new FrameTrace();
        trace.BeginFrame();
        trace.Enter(FramePhase.Draw);
        // The start time is taken while Draw is current; EndedWithin then moves the elapsed time
        // to Uploads, without Draw ever being left.
        var upload = FrameTrace.Now();
        Thread.Sleep(2);
        trace.EndedWithin(FramePhase.Uploads, upload, "texture");
        var frame = trace.EndFrame();

        Assert.Equal("texture", frame.Slowest[(int)FramePhase.Uploads].What);
        Assert.True(frame.Phases.Of(FramePhase.Uploads) >= 2);
        Assert.True(frame.Phases.Of(FramePhase.Draw) >= 0);
        // If the upload were added without being taken from Draw, this sum would exceed the wall
        // time by at least the two milliseconds slept.
        Assert.Equal(frame.WallMilliseconds, frame.Phases.Of(FramePhase.Host) + frame.Phases.Of(FramePhase.Draw) + frame.Phases.Of(FramePhase.Uploads), precision: 6);
    }

    private static IEnumerator Outer()
    {
        yield return Inner();
    }

    /// <summary>
    /// Yields twice, so a single resumption leaves the task suspended here instead of finished.
    /// </summary>
    private static IEnumerator Inner()
    {
        yield return null;
        yield return null;
    }

    private static class Poster
    {
        public static void Post()
        {
        }
    }

    private sealed class Updating : Behaviour;
}
