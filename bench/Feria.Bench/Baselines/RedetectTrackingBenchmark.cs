using BenchmarkDotNet.Attributes;
using Feria.Vision.Recognition;
using Feria.Vision.Virtual;

namespace Feria.Bench.Baselines;

/// <summary>
/// The baseline of tracking in <see cref="Vision.TrackingAndDecodingBenchmark"/>: the same poster, camera and drift,
/// but every frame is found afresh (ORB features of the whole frame, a brute-force match against the target's
/// descriptors with the ratio test, a RANSAC homography and its outline check) instead of following it by optical
/// flow. Drawing the virtual camera's frame is part of both; <see cref="DrawFrameOnly"/> shows its share.
/// </summary>
public class RedetectTrackingBenchmark
{
    private VirtualRoom _room = null!;
    private VirtualCamera _camera = null!;
    private TargetDatabase _db = null!;
    private RecognitionTarget _target = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _room = DemoRoom.Create();
        _camera = new VirtualCamera(_room);
        var poster = _room.Posters[0];
        _camera.Pose = new CameraPose(new System.Numerics.Vector3(-1.2f, 1.6f, 1.6f));
        _camera.Pose.LookAt(_room.CentreOf(poster));
        _db = new TargetDatabase();
        _target = _db.Register("p", "poster", poster.Image);
        if (RedetectFrame() is null)
        {
            throw new InvalidOperationException("poster not found by re-detection");
        }
    }

    [Benchmark]
    public RecognitionMatch? RedetectFrame()
    {
        _camera.Pose.Turn((_step++ % 20) < 10 ? 0.2 : -0.2);
        using var gray = _camera.ReadFrame().ToGray();
        using var features = FeatureExtractor.FromFrame(gray);
        return GeometricCheck.Verify(_target, features, gray.Size());
    }

    [Benchmark]
    public int DrawFrameOnly()
    {
        _camera.Pose.Turn((_step++ % 20) < 10 ? 0.2 : -0.2);
        return _camera.ReadFrame().Width;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _db.Dispose();
        _camera.Dispose();
        _room.Dispose();
    }
}
