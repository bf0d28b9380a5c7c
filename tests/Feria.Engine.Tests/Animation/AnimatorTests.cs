/*
 * Checks how an animator picks a clip from an integer parameter and how the clip's time runs.
 * Doors supplies a controller with Idle as its entry clip and one rule each for the values 1 and
 * 2. The tests set the parameter, step the world's runner by simulated seconds, and read the clip,
 * its time and whether it still plays.
 */
using Feria.Engine.Animation;
using Feria.Engine.Tests.TestSupport;

namespace Feria.Engine.Tests.Animation;

public class AnimatorTests
{
    private static readonly AnimationClip Idle = new("Idle", 1, loop: true);
    private static readonly AnimationClip Open = new("Open", 0.5);
    private static readonly AnimationClip Spin = new("Spin", 0.5);

    /// <summary>
    /// Other values of the parameter have no rule, so 9 leads back to Idle.
    /// </summary>
    private static AnimatorController Doors() => new AnimatorController()
        .WithParameter("Value")
        .WithEntry(Idle)
        .When("Value", 1, Open)
        .When("Value", 2, Spin);

    [Fact]
    public void A_parameter_value_picks_its_clip_and_other_values_fall_back_to_the_entry_clip()
    {
        var world = new World();
        var animator = world.Add<Animator>("Model");
        animator.Controller = Doors();
        var played = new List<string?>();

        foreach (var value in new[] { 1, 2, 9 })
        {
            animator.SetInteger("Value", value);
            played.Add(animator.CurrentClip?.Name);
        }

        Assert.Equal(["Open", "Spin", "Idle"], played);
        Assert.Equal(9, animator.GetInteger("Value"));
    }

    [Fact]
    public void A_clip_runs_to_its_end_and_setting_its_value_again_replays_it_while_a_loop_wraps()
    {
        var world = new World();
        var animator = world.Add<Animator>("Model");
        animator.Controller = Doors();
        // One and a half rounds of the one-second loop: the time must have wrapped to stay within
        // 0 to 1.
        world.Runner.StepSeconds(1.5);
        Assert.True(animator.IsPlaying);
        Assert.InRange(animator.ClipTime, 0, 1);

        animator.SetInteger("Value", 1);
        world.Runner.StepSeconds(0.25);
        // A restart would put the time back to 0 and miss the range of 0.2 to 0.3.
        animator.SetInteger("Value", 1); // still playing: not restarted
        Assert.InRange(animator.ClipTime, 0.2, 0.3);
        // 0.25 + 0.5 would be 0.75, past the end of the half-second clip, so the time stops at
        // exactly 0.5.
        world.Runner.StepSeconds(0.5);
        Assert.False(animator.IsPlaying);
        Assert.Equal(0.5, animator.ClipTime);

        // The value is still 1, but the clip has ended, so setting it again starts from 0.
        animator.SetInteger("Value", 1);
        Assert.True(animator.IsPlaying);
        Assert.Equal(0, animator.ClipTime);
    }

    [Fact]
    public void An_unknown_parameter_is_refused_with_a_warning_and_copies_keep_their_own_values()
    {
        var world = new World();
        var animator = world.Add<Animator>("Model");
        animator.Controller = Doors();

        animator.SetInteger("Speed", 3);
        var copy = world.Scene.Instantiate(animator.Owner).GetComponent<Animator>()!;
        // Set on the copy only; the original must still read 0.
        copy.SetInteger("Value", 2);

        Assert.Contains("Warning: The animator of 'Model' has no parameter 'Speed'.", world.Engine.Log.Lines);
        Assert.False(animator.HasParameter("Speed"));
        Assert.Equal(0, animator.GetInteger("Value"));
        Assert.Equal(2, copy.GetInteger("Value"));
    }
}
