using Feria.Vision.Virtual;
using Feria.Vision.Cameras;

namespace Feria.Bench.Codes;

/// <summary>
/// The frames the decoding benchmarks read, drawn by the virtual camera in the demo room as in
/// <see cref="Vision.TrackingAndDecodingBenchmark"/>: a box's barcode label, its QR side, and a poster with no code.
/// </summary>
internal sealed class CodeFrames
{
    public CodeFrames()
    {
        using var room = DemoRoom.Create();
        using var camera = new VirtualCamera(room) { Pose = new CameraPose(new System.Numerics.Vector3(-1.2f, 1.6f, 1.6f)) };
        camera.Pose.LookAt(room.CentreOf(room.Posters[0]));
        Codeless = camera.ReadFrame();
        camera.Pose = new CameraPose(new System.Numerics.Vector3(-0.45f, 1.15f, 0.35f));
        camera.Pose.LookAt(room.FrontOf(room.Boxes[0]));
        Barcode = camera.ReadFrame();
        camera.Pose = new CameraPose(new System.Numerics.Vector3(0.45f, 1.1f, 0.55f));
        camera.Pose.LookAt(room.SideOf(room.Boxes[0]));
        Qr = camera.ReadFrame();
        BarcodeText = room.Boxes[0].Ean13;
        QrText = room.Boxes[0].QrText;
    }

    public CameraFrame Codeless { get; }

    public CameraFrame Barcode { get; }

    public CameraFrame Qr { get; }

    public string BarcodeText { get; }

    public string QrText { get; }
}
