using BenchmarkDotNet.Attributes;
using Feria.Vision.Recognition;
using Feria.Bench.Vision;

namespace Feria.Bench.Baselines;

/// <summary>
/// The baseline of tracking in <see cref="Vision.TrackingAndDecodingBenchmark"/>: the same poster, camera and drift,
/// but every frame is found afresh (ORB features of the whole frame, a brute-force match against the target's
/// descriptors with the ratio test, a RANSAC homography and its outline check) instead of following it by optical
/// flow. Drawing the virtual camera's frame is part of both; <see cref="DrawFrameOnly"/> shows its share.
/// </summary>
public class RedetectTrackingBenchmark
{
    private DriftingPosterView _view = null!;
    private TargetDatabase _db = null!;
    private RecognitionTarget _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        _view = new DriftingPosterView();
        _db = new TargetDatabase();
        _target = _db.Register("p", "poster", _view.Poster.Image);
        if (RedetectFrame() is null)
        {
            throw new InvalidOperationException("poster not found by re-detection");
        }
    }

    [Benchmark]
    public RecognitionMatch? RedetectFrame()
    {
        _view.Drift();
        using var gray = _view.Camera.ReadFrame().ToGray();
        using var even = Illumination.Even(gray);
        using var features = FeatureExtractor.FromFrame(even);
        return GeometricCheck.Verify(_target, features, gray.Size());
    }

    [Benchmark]
    public int DrawFrameOnly()
    {
        _view.Drift();
        return _view.Camera.ReadFrame().Width;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _db.Dispose();
        _view.Dispose();
    }
}
