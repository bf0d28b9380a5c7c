using System.Diagnostics;
using Feria.Engine.Input;

namespace Feria.Engine.Frame;

/// <summary>A headless host: steps an engine with a fixed delta and scripted input.</summary>
public sealed class FrameRunner
{
    public FrameRunner(EngineRuntime engine, double framesPerSecond = 60)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        Engine = engine;
        Delta = 1 / framesPerSecond;
        Engine.InputSource = Input;
    }

    public EngineRuntime Engine { get; }

    public ScriptedInput Input { get; } = new();

    public double Delta { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Tick(Delta);
        }
    }

    /// <summary>Steps whole frames until the scene time has advanced by at least the given seconds.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Delta - 1e-9));

    /// <summary>
    /// Steps frames until the condition holds; for work that finishes on other threads (transfers), so it
    /// also waits real time, up to the timeout. Returns whether the condition was met.
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
            {
                return false;
            }
            Step();
            if (Engine.MainThread.IsEmpty && !condition())
            {
                Thread.Sleep(1);
            }
        }
        return true;
    }
}
