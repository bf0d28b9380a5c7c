/*
 * Times the planar tracker and the code decoder on frames from virtual cameras. Setup does the
 * one-off work outside the measurement: it recognises the poster, starts the tracker on that match
 * and reads one still frame per decoding case. The decode benchmarks reuse those stills, while
 * TrackFrame moves the view and reads a new frame on each call, so its time includes both.
 */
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
    private DriftingPosterView _view = null!;
    private PlanarTracker _tracker = null!;
    private CameraFrame _codelessFrame = null!;
    private CameraFrame _barcodeFrame = null!;
    private CameraFrame _qrFrame = null!;
    private readonly CodeDecoder _qr = new(CodeMode.Qr);
    private readonly CodeDecoder _barcode = new(CodeMode.Barcode);

    [GlobalSetup]
    public void Setup()
    {
        _view = new DriftingPosterView();
        var room = _view.Room;
        using var db = new TargetDatabase();
        var frame = _view.Camera.ReadFrame();
        db.Register("p", "poster", _view.Poster.Image);
        var match = db.Recognize(frame) ?? throw new InvalidOperationException("poster not recognised");
        _tracker = new PlanarTracker(match.Target, _view.Camera.Intrinsics);
        // Update in TrackFrame continues from this start, so the match goes in together with the
        // frame it was found in.
        _tracker.Start(match, frame);
        _codelessFrame = frame;
        using var codeCamera = new VirtualCamera(room) { Pose = new CameraPose(new System.Numerics.Vector3(-0.45f, 1.15f, 0.35f)) };
        codeCamera.Pose.LookAt(room.FrontOf(room.Boxes[0]));
        _barcodeFrame = codeCamera.ReadFrame();
        codeCamera.Pose = new CameraPose(new System.Numerics.Vector3(0.45f, 1.1f, 0.55f));
        codeCamera.Pose.LookAt(room.SideOf(room.Boxes[0]));
        _qrFrame = codeCamera.ReadFrame();
        // Without a readable code DecodeQrFrame would time a miss, so the run stops here instead.
        if (_qr.Decode(_qrFrame) is null)
        {
            throw new InvalidOperationException("QR code on the box side not read");
        }
    }

    [Benchmark]
    public TrackingStatus TrackFrame()
    {
        // The drift and the tracker's state carry over between calls: each measured frame follows
        // the one before.
        _view.Drift();
        return _tracker.Update(_view.Camera.ReadFrame()).Status;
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
        _view.Dispose();
    }
}
