using BenchmarkDotNet.Attributes;
using Feria.Vision.Recognition;

namespace Feria.Bench.Vision;

/// <summary>One recognition query of a 640×480 view of a registered logo, against 10 to 10,000 targets, on one core.</summary>
public class RecognitionQueryBenchmark
{
    private LogoQueryScene _scene = null!;

    [Params(10, 100, 1000, 10000)]
    public int Targets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new LogoQueryScene(Targets);
        // The first query builds the index.
        _scene.Expect(_scene.Database.Recognize(_scene.View));
    }

    [Benchmark]
    public RecognitionMatch? Query() => _scene.Database.Recognize(_scene.View);

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}
