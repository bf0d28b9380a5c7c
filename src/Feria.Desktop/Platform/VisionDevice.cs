using Feria.App;
using Feria.App.Core;
using Feria.Desktop.Cameras;
using Feria.Engine;
using Feria.Engine.AR;
using Feria.Engine.Codes;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.Vision.Ar;
using Feria.Vision.Codes;
using Feria.Vision.Device;

namespace Feria.Desktop.Platform;

/// <summary>
/// The real device over the window's camera: the vision library's AR engine asking the content server's recognition
/// service, and the code scanner reading the same frames. The main camera's field of view follows the camera's lens
/// as the window crops its picture, so the 3D stand sits on the logo it was placed on.
/// </summary>
public sealed class VisionDevice : ScenePlatform, IHostDevice
{
    private readonly EngineRuntime _engine;
    private readonly CameraFeed _camera;
    private readonly ArEngine _ar;

    /// <param name="recognition">The recognition service; none when the run has no client key for it, and every query says so.</param>
    public VisionDevice(FeriaApp app, CameraFeed camera, ICloudRecognitionService? recognition)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(camera);
        _engine = app.Engine;
        _camera = camera;
        _ar = new ArEngine(_engine, new RelayedCameraSource(camera.Frames, camera.Source), recognition ?? new WithoutKey());
        Camera = new FrameDeviceCamera(camera.Frames);
        Decoder = new FrameCodeDecoder(() => app.Storage.HasMarker(StorageCatalogue.CB) ? CodeMode.Barcode : CodeMode.Qr);
    }

    public ArEngine Ar => _ar;

    public FrameDeviceCamera Camera { get; }

    public FrameCodeDecoder Decoder { get; }

    public ScenePlatform Platform => this;

    public override IArEngine ArEngine => _ar;

    public override IDeviceCamera DeviceCamera => Camera;

    public override ICodeDecoder CodeDecoder => Decoder;

    public override Component CreateCloudRecognition() => new CloudRecognition(_ar);

    public override Component CreateTrackable() => new ImageTargetTrackable();

    public override ArCameraBehaviour CreateArCameraBehaviour() => _ar.CreateCameraBehaviour();

    public void Start() => _ar.Start();

    public void BeforeFrame()
    {
        if (_engine.Scenes.Active is { } scene && Feria.Engine.Spatial.Camera.Main(scene) is { } main)
        {
            main.FieldOfView = CameraLens.VerticalFieldOfView(_camera.Source.Intrinsics, _camera.Source.Width, _camera.Source.Height, _engine.ScreenSize);
        }
    }

    public void ReportPaused(bool paused) => _ar.ArController.ReportPaused(paused);

    public void Dispose() => _ar.Dispose();

    /// <summary>A run with no client key: nothing can be asked, and the visitor reads why.</summary>
    private sealed class WithoutKey : ICloudRecognitionService
    {
        public Task<IReadOnlyList<CloudMatch>> QueryAsync(byte[] jpeg, CancellationToken cancellationToken)
            => throw new CloudQueryException("El reconocimiento de logotipos no tiene clave de cliente (FERIA_CLIENT_KEY).");
    }
}
