using BenchmarkDotNet.Attributes;
using Feria.Vision.Cameras;
using Feria.Vision.Codes;
using Feria.Vision.Recognition;
using Feria.Vision.Tracking;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Bench.Vision;

/// <summary>Tracking one frame of a poster while the virtual camera drifts, and decoding one frame per mode.</summary>
public class TrackingAndDecodingBenchmark
{
    private VirtualRoom _room = null!;
    private VirtualCamera _camera = null!;
    private PlanarTracker _tracker = null!;
    private CameraFrame _codelessFrame = null!;
    private CameraFrame _barcodeFrame = null!;
    private CameraFrame _qrFrame = null!;
    private readonly CodeDecoder _qr = new(CodeMode.Qr);
    private readonly CodeDecoder _barcode = new(CodeMode.Barcode);
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _room = DemoRoom.Create();
        _camera = new VirtualCamera(_room);
        var poster = _room.Posters[0];
        _camera.Pose = new CameraPose(new System.Numerics.Vector3(-1.2f, 1.6f, 1.6f));
        _camera.Pose.LookAt(_room.CentreOf(poster));
        using var db = new TargetDatabase();
        var frame = _camera.ReadFrame();
        db.Register("p", "poster", poster.Image);
        var match = db.Recognize(frame) ?? throw new InvalidOperationException("poster not recognised");
        _tracker = new PlanarTracker(match.Target, _camera.Intrinsics);
        _tracker.Start(match, frame);
        _codelessFrame = frame;
        using var codeCamera = new VirtualCamera(_room) { Pose = new CameraPose(new System.Numerics.Vector3(-0.45f, 1.15f, 0.35f)) };
        codeCamera.Pose.LookAt(_room.FrontOf(_room.Boxes[0]));
        _barcodeFrame = codeCamera.ReadFrame();
        codeCamera.Pose = new CameraPose(new System.Numerics.Vector3(0.45f, 1.1f, 0.55f));
        codeCamera.Pose.LookAt(_room.SideOf(_room.Boxes[0]));
        _qrFrame = codeCamera.ReadFrame();
        if (_qr.Decode(_qrFrame) is null)
        {
            throw new InvalidOperationException("QR code on the box side not read");
        }
    }

    [Benchmark]
    public TrackingStatus TrackFrame()
    {
        _camera.Pose.Turn((_step++ % 20) < 10 ? 0.2 : -0.2);
        return _tracker.Update(_camera.ReadFrame()).Status;
    }

    [Benchmark]
    public DecodedCode? DecodeBarcodeFrame() => _barcode.Decode(_barcodeFrame);

    [Benchmark]
    public DecodedCode? DecodeQrFrame() => _qr.Decode(_qrFrame);

    [Benchmark]
    public DecodedCode? DecodeCodelessFrameQr() => _qr.Decode(_codelessFrame);

    [Benchmark]
    public DecodedCode? DecodeCodelessFrameBarcode() => _barcode.Decode(_codelessFrame);

    [GlobalCleanup]
    public void Cleanup()
    {
        _tracker.Dispose();
        _camera.Dispose();
        _room.Dispose();
    }
}
