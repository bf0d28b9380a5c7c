using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Feria.Engine;
using Feria.Engine.AR;
using Feria.Engine.Frame;
using Feria.Engine.Scenes;
using Feria.Vision.Cameras;
using OpenCvSharp;

namespace Feria.Vision.Ar;

/// <summary>
/// The AR engine over a camera source. A frame worker reads the camera, tracks the target the app asked for and sends
/// recognition queries (only while recognition is enabled and the object tracker runs, no request is in flight, and
/// the frame passes the <see cref="QueryGate"/>). Everything the app hears — "initialised", results, errors, status
/// changes and the image target's pose — is posted to the main thread. The image target is placed as
/// <see cref="ImageTargetPlacement"/> describes, relative to <see cref="CameraObject"/> (the world origin without one).
/// </summary>
public sealed class ArEngine : IArEngine, ITrackerManager, IDisposable
{
    private const int KeptResults = 4;

    private readonly EngineRuntime host;
    private readonly ICameraSource camera;
    private readonly ICloudRecognitionService service;
    private readonly ArEngineOptions options;
    private readonly List<CloudRecognition> recognitions = [];
    private readonly List<ArCameraBehaviour> cameraBehaviours = [];
    private bool cameraWasOn = true;
    private readonly ConcurrentQueue<Action> commands = new();
    private readonly ConcurrentDictionary<long, PendingResult> pending = new();
    private readonly QueryGate gate = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly Lock frameGate = new();
    private TrackingSession? session;
    private Thread? worker;
    private long lastHandle;
    private volatile bool forgetView;
    private volatile CameraFrame? latestFrame;
    private bool disposed;
    private volatile bool started;

    public ArEngine(EngineRuntime host, ICameraSource camera, ICloudRecognitionService service, ArEngineOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(service);
        this.host = host;
        this.camera = camera;
        this.service = service;
        this.options = options ?? new ArEngineOptions();
        TargetFinder = new ImageTargetFinder(this);
        Tracker = new ObjectTracker(this, TargetFinder);
    }

    public ImageTargetFinder TargetFinder { get; }

    public ObjectTracker Tracker { get; }

    public CameraDevice Camera { get; } = new();

    public ArController ArController { get; } = new();

    public ITrackerManager TrackerManager => this;

    public IObjectTracker? ObjectTracker => Tracker;

    public ICameraDevice CameraDevice => Camera;

    public IArController Controller => ArController;

    /// <summary>The scene object of the camera the 3D content is seen through; image targets are placed in front of it. None: the object cloud recognition is on.</summary>
    public SceneObject? CameraObject { get; set; }

    /// <summary>The last frame read, for the host to draw behind the scene.</summary>
    public CameraFrame? LatestFrame => latestFrame;

    internal MainThreadQueue Main => host.MainThread;

    /// <summary>Reports the start and "initialised" in the next frame, and starts the frame worker when it has one.</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        started = true;
        Main.Post(() =>
        {
            foreach (var recognition in Recognitions())
            {
                recognition.Initialize();
            }
            ArController.ReportStarted();
        });
        if (options.FrameThread && worker is null)
        {
            worker = new Thread(RunFrames) { IsBackground = true, Name = "AR frames" };
            worker.Start();
        }
    }

    /// <summary>Reads one frame and does its work: tracking, then perhaps a query. Called by one thread at a time.</summary>
    public void ProcessFrame()
    {
        lock (frameGate)
        {
            while (commands.TryDequeue(out var command))
            {
                command();
            }
            if (camera.ReadFrame() is not { } frame)
            {
                return;
            }
            latestFrame = frame;
            var cameraOn = CameraOn;
            if (cameraOn && !cameraWasOn)
            {
                forgetView = true; // back from a code mode: the view in front of the camera is new to the engine
            }
            cameraWasOn = cameraOn;
            if (!Tracker.IsActive || !cameraOn)
            {
                return;
            }
            if (session is not null)
            {
                Report(session, session.Update(frame));
            }
            if (forgetView)
            {
                forgetView = false;
                gate.ForgetLastView();
            }
            if (!TargetFinder.IsRequesting && Recognitions().Any(r => r is { IsInitialized: true, Enabled: true }))
            {
                using var gray = frame.ToGray();
                if (gate.Admit(gray, frame.Timestamp))
                {
                    Query(frame);
                }
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        stopping.Cancel();
        worker?.Join();
        lock (frameGate)
        {
            session?.Dispose();
            session = null;
        }
        stopping.Dispose();
    }

    internal void Attach(CloudRecognition recognition)
    {
        lock (recognitions)
        {
            recognitions.Add(recognition);
        }
        // A scene loaded after the start (a reload) brings a new camera: it hears "initialised" as the first did.
        if (started)
        {
            Main.Post(() =>
            {
                if (!recognition.IsDestroyed && !recognition.IsInitialized)
                {
                    recognition.Initialize();
                }
            });
        }
    }

    /// <summary>The AR camera's behaviour for a scene: the engine works while one is live (or while no scene has one).</summary>
    public ArCameraBehaviour CreateCameraBehaviour()
    {
        var behaviour = new ArCameraBehaviour();
        lock (cameraBehaviours)
        {
            cameraBehaviours.RemoveAll(b => b.IsDestroyed);
            cameraBehaviours.Add(behaviour);
        }
        return behaviour;
    }

    private bool CameraOn
    {
        get
        {
            // Asked every frame: no allocation.
            lock (cameraBehaviours)
            {
                var anyAlive = false;
                foreach (var behaviour in cameraBehaviours)
                {
                    if (behaviour.IsDestroyed)
                    {
                        continue;
                    }
                    if (behaviour.IsOn)
                    {
                        return true;
                    }
                    anyAlive = true;
                }
                return !anyAlive;
            }
        }
    }

    /// <summary>Recognition was enabled again or the tracker restarted: the view in front of the camera may be asked about again.</summary>
    internal void RecognitionResumed() => forgetView = true;

    internal void StartTracking(long handle, ImageTargetTrackable trackable) => commands.Enqueue(() =>
    {
        if (!pending.TryGetValue(handle, out var found))
        {
            return; // a result the engine did not hand out, or one long superseded
        }
        EndSession();
        session = new TrackingSession(found, trackable, camera.Intrinsics);
        Report(session, session.Start());
    });

    internal void StopTracking() => commands.Enqueue(EndSession);

    private void EndSession()
    {
        if (session is null)
        {
            return;
        }
        var trackable = session.Trackable;
        session.Dispose();
        session = null;
        Main.Post(() => trackable.ChangeStatus(TrackingStatus.NoPose, TrackingStatusDetail.Unknown));
    }

    private void Report(TrackingSession tracked, TrackingStep step)
    {
        var trackable = tracked.Trackable;
        var placement = step.Pose is { } pose ? ImageTargetPlacement.InCamera(pose, options.TargetWidth) : (Matrix4x4?)null;
        Main.Post(() =>
        {
            if (placement is { } inCamera && !trackable.IsDestroyed)
            {
                Place(trackable, inCamera);
            }
            trackable.ChangeStatus(step.Status, step.Detail);
        });
    }

    private void Place(ImageTargetTrackable trackable, Matrix4x4 inCamera)
    {
        // Without a camera object named, the one cloud recognition sits on is the AR camera.
        var world = (CameraObject ?? Recognitions().FirstOrDefault()?.Owner) is { } cameraObject ? inCamera * cameraObject.Transform.WorldMatrix : inCamera;
        var (position, rotation) = ImageTargetPlacement.ToLocal(world, trackable.Transform.Parent?.WorldMatrix);
        trackable.Transform.LocalPosition = position;
        trackable.Transform.LocalRotation = rotation;
    }

    private void Query(CameraFrame frame)
    {
        var (jpeg, scale) = Encode(frame);
        TargetFinder.SetRequesting(true);
        _ = Task.Run(async () =>
        {
            try
            {
                var matches = await service.QueryAsync(jpeg, stopping.Token).ConfigureAwait(false);
                if (matches.Count > 0)
                {
                    Deliver(frame, matches[0], scale);
                }
            }
            catch (CloudQueryException e)
            {
                forgetView = true;
                Main.Post(() =>
                {
                    foreach (var recognition in Recognitions())
                    {
                        recognition.Fail(e.Message);
                    }
                });
            }
            catch (OperationCanceledException)
            {
            }
            finally
            {
                TargetFinder.SetRequesting(false);
            }
        });
    }

    private void Deliver(CameraFrame frame, CloudMatch match, double scale)
    {
        var handle = Interlocked.Increment(ref lastHandle);
        var inFrame = match with { Corners = match.Corners.Select(c => new Point2d(c.X / scale, c.Y / scale)).ToArray() };
        pending[handle] = new PendingResult(frame, inFrame);
        pending.TryRemove(handle - KeptResults, out _);
        var result = new CloudRecognitionResult(match.TargetName, match.UniqueTargetId, match.MetaData, match.TrackingRating) { Handle = handle };
        Main.Post(() =>
        {
            // A query asked before the code mode answers after it: its logo must not start an exchange, and the
            // view may be asked about again once the AR mode is back.
            if (!CameraOn)
            {
                forgetView = true;
                return;
            }
            foreach (var recognition in Recognitions())
            {
                recognition.Deliver(result);
            }
        });
    }

    private (byte[] Jpeg, double Scale) Encode(CameraFrame frame)
    {
        using var bgr = frame.ToBgr();
        var scale = Math.Min(1.0, options.QueryLongSide / (double)Math.Max(frame.Width, frame.Height));
        using var sized = scale < 1 ? bgr.Resize(new Size(0, 0), scale, scale, InterpolationFlags.Area) : bgr.Clone();
        return (sized.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, options.QueryJpegQuality)), scale);
    }

    private CloudRecognition[] Recognitions()
    {
        lock (recognitions)
        {
            return recognitions.Where(r => !r.IsDestroyed).ToArray();
        }
    }

    private void RunFrames()
    {
        var period = TimeSpan.FromSeconds(1 / Math.Max(1, camera.FramesPerSecond));
        var clock = Stopwatch.StartNew();
        while (!stopping.IsCancellationRequested)
        {
            var began = clock.Elapsed;
            try
            {
                ProcessFrame();
            }
            catch (Exception error) when (error is OpenCVException or InvalidOperationException or ArgumentException)
            {
                Main.Post(() => host.ReportError(error));
            }
            var rest = period - (clock.Elapsed - began);
            if (rest > TimeSpan.Zero)
            {
                stopping.Token.WaitHandle.WaitOne(rest);
            }
        }
    }
}
