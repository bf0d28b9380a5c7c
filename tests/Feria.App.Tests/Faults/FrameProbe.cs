using Feria.Engine.Frame;
using Feria.Engine.Scenes;

namespace Feria.App.Tests.Faults;

/// <summary>A behaviour that counts its updates: proof that the frame loop still runs behaviours.</summary>
internal sealed class FrameProbe : Behaviour
{
    public int Updates { get; private set; }

    public override void Update() => Updates++;

    public static FrameProbe In(Scene scene) => scene.Create("FrameProbe").AddComponent<FrameProbe>();

    /// <summary>Steps a few frames and checks that each one ran the probe.</summary>
    public void AssertFramesRun(FrameRunner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var before = Updates;
        runner.Step(5);
        Assert.Equal(before + 5, Updates);
    }
}
