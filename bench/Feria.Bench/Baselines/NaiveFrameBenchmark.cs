using System.Collections;
using BenchmarkDotNet.Attributes;

namespace Feria.Bench.Baselines;

/// <summary>
/// The baseline of <see cref="Engine.FrameBenchmark"/>: the same 1,000 updates and 1,000 tasks (1 in 8 steps a timed
/// wait) run the way a first game loop would, with the updates as a list of lambdas and the tasks as bare enumerators
/// in a list, a finished one taken out with RemoveAt. It knows no scenes, no hierarchy and no owners, so it does less
/// per behaviour than the engine: the ratio shows what the engine's bookkeeping costs, not what it saves.
/// </summary>
[MemoryDiagnoser]
public class NaiveFrameBenchmark
{
    private readonly List<Action> _updates = [];
    private readonly List<(IEnumerator Body, double ResumeAt)> _tasks = [];
    private double _time;

    [Params(1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Behaviours; i++)
        {
            var worker = new Worker();
            _updates.Add(() => worker.Updates++);
            _tasks.Add((worker.Loop(), 0));
        }
        for (var i = 0; i < 3; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        _time += 1 / 60.0;
        for (var i = 0; i < _updates.Count; i++)
        {
            try
            {
                _updates[i]();
            }
            catch (Exception error)
            {
                Console.Error.WriteLine(error);
            }
        }
        for (var i = 0; i < _tasks.Count; i++)
        {
            var (body, resumeAt) = _tasks[i];
            if (_time < resumeAt)
            {
                continue;
            }
            if (!body.MoveNext())
            {
                _tasks.RemoveAt(i--);
                continue;
            }
            _tasks[i] = (body, body.Current is Delay delay ? _time + delay.Seconds : 0);
        }
    }

    private sealed record Delay(double Seconds);

    private sealed class Worker
    {
        private static readonly Delay Pause = new(0.05);
        private int _steps;

        public int Updates { get; set; }

        public IEnumerator Loop()
        {
            while (true)
            {
                _steps++;
                yield return (_steps & 7) == 0 ? Pause : null;
            }
        }
    }
}
