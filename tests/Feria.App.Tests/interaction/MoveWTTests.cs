/*
 * Checks that a drag is logged as an up, down, left or right swipe according to its direction from
 * press to release. Diagonal drags, plain taps and tiny movements log nothing.
 */
using System.Numerics;
using Feria.App.Interaction;

namespace Feria.App.Tests.Interaction;

public class MoveWTTests
{
    [Theory]
    [InlineData(0, 100, new[] { "up swipe" })]
    [InlineData(40, -100, new[] { "down swipe" })]
    [InlineData(-100, 0, new[] { "left swipe" })]
    [InlineData(100, -30, new[] { "right swipe" })]
    [InlineData(100, 100, new string[0])]
    [InlineData(0, 0, new string[0])]
    [InlineData(0.000005, 0, new string[0])]
    public void A_release_is_told_by_the_direction_from_the_press(float dx, float dy, string[] log)
    {
        var stage = new ModelStage();
        var swipe = stage.Scene.Create("Walkthrough").AddComponent<MoveWT>();
        var from = new Vector2(270, 480);
        var mark = stage.LogMark;

        stage.Input.Drag(from, from + new Vector2(dx, dy), moveFrames: 5);
        // Five move frames plus the press and the release make seven.
        stage.Runner.Step(7);

        Assert.Equal(log, stage.LogSince(mark));
        Assert.Equal(from, swipe.firstPressPos);
    }
}
