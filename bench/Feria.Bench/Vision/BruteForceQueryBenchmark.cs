using BenchmarkDotNet.Attributes;
using Feria.Vision.Recognition;

namespace Feria.Bench.Vision;

/// <summary>
/// The baseline for <see cref="RecognitionQueryBenchmark"/>: the same query with the index replaced by brute-force
/// matching against every registered descriptor.
/// </summary>
public class BruteForceQueryBenchmark
{
    private LogoQueryScene _scene = null!;
    private BruteForceSearch _search = null!;

    [Params(100, 1000)]
    public int Targets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new LogoQueryScene(Targets);
        _search = new BruteForceSearch(_scene.Targets);
        _scene.Expect(_search.Recognize(_scene.View));
    }

    [Benchmark]
    public RecognitionMatch? Query() => _search.Recognize(_scene.View);

    [GlobalCleanup]
    public void Cleanup()
    {
        _search.Dispose();
        _scene.Dispose();
    }
}
