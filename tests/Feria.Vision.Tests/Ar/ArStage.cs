using System.Collections.Concurrent;
using Feria.Engine;
using Feria.Engine.AR;
using Feria.Engine.Frame;
using Feria.Engine.Scenes;
using Feria.Vision.Ar;
using Feria.Vision.Recognition;
using Feria.Vision.Virtual;

namespace Feria.Vision.Tests.Ar;

/// <summary>
/// The AR engine over the virtual camera in the demo room, its posters registered with a recognition service in this
/// process; an AR camera object with cloud recognition and a handler that tracks each result, as the app's does, and
/// an image target with a status log. Frames are processed by the test, between engine frames.
/// </summary>
internal sealed class ArStage : IDisposable
{
    public const float PosterWidth = 0.8f;

    private readonly TargetDatabase database = new();

    public ArStage(ICloudRecognitionService? service = null)
    {
        Room = DemoRoom.Create();
        for (var i = 0; i < Room.Posters.Count; i++)
        {
            database.Register($"poster-{i}", $"Cartel {i}", Room.Posters[i].Image);
        }
        Service = new CountingService(service ?? new LocalRecognitionService(database, new Dictionary<string, string?> { ["poster-0"] = "{\"expositor\":\"uno\"}" }));
        Camera = new VirtualCamera(Room);
        LookAtBlankWall();
        Engine = new EngineRuntime();
        Engine.Scenes.Register(SceneDefinition.Of("Main", _ => { }));
        Scene = Engine.Scenes.LoadImmediately(0);
        Runner = new FrameRunner(Engine);
        Ar = new ArEngine(Engine, Camera, Service, new ArEngineOptions { FrameThread = false, TargetWidth = PosterWidth });
        Engine.AR = Ar;

        ImageTarget = Scene.Create("ImageTarget");
        Trackable = ImageTarget.AddComponent<ImageTargetTrackable>();
        Trackable.RegisterStatusHandler(Statuses);
        var arCamera = Scene.Create("ARCamera");
        Recognition = arCamera.AddComponent(new CloudRecognition(Ar));
        Handler = arCamera.AddComponent(new TrackingHandler { ImageTarget = ImageTarget });
    }

    public VirtualRoom Room { get; }

    public CountingService Service { get; }

    public VirtualCamera Camera { get; }

    public EngineRuntime Engine { get; }

    public Scene Scene { get; }

    public FrameRunner Runner { get; }

    public ArEngine Ar { get; }

    public SceneObject ImageTarget { get; }

    public ImageTargetTrackable Trackable { get; }

    public StatusLog Statuses { get; } = new();

    public CloudRecognition Recognition { get; }

    public TrackingHandler Handler { get; }

    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    /// <summary>The right wall has no poster.</summary>
    public void LookAtBlankWall() => Camera.Pose = new CameraPose(new System.Numerics.Vector3(0, 1.5f, 0), 90, 0);

    public void StandBefore(Poster poster, float distance = 1.4f)
    {
        var centre = Room.CentreOf(poster);
        Camera.Pose = new CameraPose(centre - new System.Numerics.Vector3(0, 0, distance) + new System.Numerics.Vector3(0.1f, -0.05f, 0));
        Camera.Pose.LookAt(centre);
    }

    /// <summary>Camera frames and engine frames in turn, until the condition holds; false after the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 150)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Ar.ProcessFrame();
            Runner.Step();
            if (condition())
            {
                return true;
            }
            if (Ar.TargetFinder.IsRequesting)
            {
                // The answer comes from another thread: a frame spent waiting for it is not one of those allowed.
                Service.AwaitAnswers();
                Thread.Sleep(2);
            }
        }
        return false;
    }

    public void Run(int frames) => RunUntil(() => false, frames);

    public void Dispose()
    {
        Ar.Dispose();
        Camera.Dispose();
        Room.Dispose();
        database.Dispose();
    }

    /// <summary>Counts the queries; optionally holds each one until released.</summary>
    internal sealed class CountingService(ICloudRecognitionService inner) : ICloudRecognitionService
    {
        private int queries;
        private int inFlight;

        public int Queries => queries;

        public TaskCompletionSource? Hold { get; set; }

        public async Task<IReadOnlyList<CloudMatch>> QueryAsync(byte[] jpeg, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref queries);
            Interlocked.Increment(ref inFlight);
            try
            {
                if (Hold is { } hold)
                {
                    await hold.Task.WaitAsync(cancellationToken);
                }
                return await inner.QueryAsync(jpeg, cancellationToken);
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
        }

        /// <summary>Until the queries let through have their answers (a held one is not waited for), at most 30 s.</summary>
        public void AwaitAnswers()
        {
            if (Hold is { Task.IsCompleted: false })
            {
                return;
            }
            SpinWait.SpinUntil(() => Volatile.Read(ref inFlight) == 0, TimeSpan.FromSeconds(30));
        }
    }

    internal sealed class StatusLog : ITrackableStatusHandler
    {
        public ConcurrentQueue<(TrackingStatus Previous, TrackingStatus Current, int Thread)> Reports { get; } = new();

        public void StatusChanged(TrackingStatus previous, TrackingStatus current) => Reports.Enqueue((previous, current, Environment.CurrentManagedThreadId));
    }

    /// <summary>Like the app's recognition handler: a result turns recognition off and is tracked on the image target.</summary>
    internal sealed class TrackingHandler : Behaviour, ICloudRecognitionHandler
    {
        public SceneObject? ImageTarget { get; set; }

        public IImageTargetFinder? Finder { get; private set; }

        public List<(CloudRecognitionResult Result, int Thread)> Results { get; } = [];

        public List<string> Errors { get; } = [];

        public int InitialisedOnThread { get; private set; }

        public override void Start() => Owner.GetComponent<ICloudRecognition>()!.RegisterEventHandler(this);

        public void RecognitionInitialized(IImageTargetFinder? targetFinder)
        {
            InitialisedOnThread = Environment.CurrentManagedThreadId;
            Finder = targetFinder;
        }

        public void InitializationFailed(string error) => Errors.Add(error);

        public void UpdateFailed(string error) => Errors.Add(error);

        public void ScanningChanged(bool scanning)
        {
        }

        public void ResultFound(CloudRecognitionResult result)
        {
            Results.Add((result, Environment.CurrentManagedThreadId));
            Owner.GetComponent<ICloudRecognition>()!.Enabled = false;
            Finder!.ClearTrackedTargets();
            Finder.EnableTracking(result, ImageTarget!);
        }
    }
}
