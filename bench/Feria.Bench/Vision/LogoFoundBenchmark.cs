using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Feria.Engine;
using Feria.Engine.AR;
using Feria.Engine.Frame;
using Feria.Engine.Scenes;
using Feria.Vision.Ar;
using Feria.Vision.Recognition;
using Feria.Vision.Virtual;

namespace Feria.Bench.Vision;

/// <summary>
/// A logo entering the view until its image target reports tracked: the AR engine over the virtual camera, queries
/// answered by the recognition service in this process, camera and engine frames stepped in turn. Each iteration
/// starts a fresh engine looking at a bare wall, then turns the camera to the poster.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 20)]
[MinColumn, MedianColumn, MaxColumn]
public class LogoFoundBenchmark
{
    private const int MaxFrames = 300;

    private VirtualRoom _room = null!;
    private VirtualCamera _camera = null!;
    private TargetDatabase _db = null!;
    private LocalRecognitionService _service = null!;
    private EngineRuntime _engine = null!;
    private FrameRunner _runner = null!;
    private ArEngine _ar = null!;
    private ImageTargetTrackable _trackable = null!;

    [GlobalSetup]
    public void Setup()
    {
        _room = DemoRoom.Create();
        _db = new TargetDatabase();
        for (var i = 0; i < _room.Posters.Count; i++)
        {
            _db.Register($"poster-{i}", $"Cartel {i}", _room.Posters[i].Image);
        }
        _service = new LocalRecognitionService(_db);
        _camera = new VirtualCamera(_room);
    }

    [IterationSetup]
    public void StartEngine()
    {
        _camera.Pose = new CameraPose(new System.Numerics.Vector3(0, 1.5f, 0), 90, 0); // the bare right wall
        _engine = new EngineRuntime();
        _engine.Scenes.Register(SceneDefinition.Of("Main", _ => { }));
        var scene = _engine.Scenes.LoadImmediately(0);
        _runner = new FrameRunner(_engine);
        _ar = new ArEngine(_engine, _camera, _service, new ArEngineOptions { FrameThread = false, TargetWidth = 0.8f });
        _engine.AR = _ar;
        var imageTarget = scene.Create("ImageTarget");
        _trackable = imageTarget.AddComponent<ImageTargetTrackable>();
        var arCamera = scene.Create("ARCamera");
        arCamera.AddComponent(new CloudRecognition(_ar));
        arCamera.AddComponent(new TrackFirstResult { ImageTarget = imageTarget });
        _ar.Start();
        StepFrames(() => false, 5);

        var poster = _room.Posters[0];
        var centre = _room.CentreOf(poster);
        _camera.Pose = new CameraPose(centre - new System.Numerics.Vector3(0, 0, 1.4f) + new System.Numerics.Vector3(0.1f, -0.05f, 0));
        _camera.Pose.LookAt(centre);
    }

    /// <summary>The frames it took; the time is the figure.</summary>
    [Benchmark]
    public int LogoEnteringViewToTracked()
    {
        var frames = StepFrames(() => _trackable.Status == TrackingStatus.Tracked, MaxFrames);
        return frames < MaxFrames ? frames : throw new InvalidOperationException("the poster was not tracked");
    }

    [IterationCleanup]
    public void StopEngine() => _ar.Dispose();

    [GlobalCleanup]
    public void Cleanup()
    {
        _camera.Dispose();
        _room.Dispose();
        _db.Dispose();
    }

    private int StepFrames(Func<bool> done, int limit)
    {
        for (var i = 1; i <= limit; i++)
        {
            _ar.ProcessFrame();
            _runner.Step();
            if (done())
            {
                return i;
            }
            if (_ar.TargetFinder.IsRequesting)
            {
                Thread.Sleep(1); // the answer comes from the service's thread
            }
        }
        return limit;
    }

    /// <summary>As the app's recognition handler does: the first result turns recognition off and is tracked on the image target.</summary>
    private sealed class TrackFirstResult : Behaviour, ICloudRecognitionHandler
    {
        private IImageTargetFinder? _finder;

        public SceneObject? ImageTarget { get; init; }

        public override void Start() => Owner.GetComponent<ICloudRecognition>()!.RegisterEventHandler(this);

        public void RecognitionInitialized(IImageTargetFinder? targetFinder) => _finder = targetFinder;

        public void InitializationFailed(string error) => throw new InvalidOperationException(error);

        public void UpdateFailed(string error) => throw new InvalidOperationException(error);

        public void ScanningChanged(bool scanning)
        {
        }

        public void ResultFound(CloudRecognitionResult result)
        {
            Owner.GetComponent<ICloudRecognition>()!.Enabled = false;
            _finder!.ClearTrackedTargets();
            _finder.EnableTracking(result, ImageTarget!);
        }
    }
}
