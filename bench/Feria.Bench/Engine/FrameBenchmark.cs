/*
 * Measures one engine tick at a fixed step of 1/60 s. Setup builds the workers into a scene, loads
 * it and ticks a few times, so that Frame finds the tasks already started and pays no loading
 * cost.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Feria.Engine;
using Feria.Engine.Scenes;
using Feria.Engine.Tasks;

namespace Feria.Bench.Engine;

/// <summary>One frame of a scene with 1,000 behaviours, each updating and each running a task.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private EngineRuntime _engine = null!;

    [Params(1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineRuntime();
        _engine.Scenes.Register(SceneDefinition.Of("Bench", scene =>
        {
            for (var i = 0; i < Behaviours; i++)
            {
                scene.Create("Worker" + i).AddComponent<Worker>();
            }
        }));
        _engine.Scenes.LoadImmediately(0);
        // Reach the steady state: every behaviour started and its task running.
        for (var i = 0; i < 3; i++)
        {
            _engine.Tick(1 / 60.0);
        }
    }

    [Benchmark]
    public void Frame() => _engine.Tick(1 / 60.0);

    private sealed class Worker : Behaviour
    {
        /// <summary>
        /// One wait object shared by all workers, so a pause creates none that the memory figures
        /// would count.
        /// </summary>
        private static readonly WaitSeconds Pause = Wait.Seconds(0.05);
        private int _updates;
        private int _steps;

        public override void Start() => StartTask(Loop());

        public override void Update() => _updates++;

        private IEnumerator Loop()
        {
            while (true)
            {
                _steps++;
                // Steps 8, 16, 24 and so on pause for 0.05 s, about three ticks; the other seven
                // of every eight ask for the next frame, so both kinds of wait are exercised.
                yield return (_steps & 7) == 0 ? Pause : Wait.NextFrame;
            }
        }
    }
}
