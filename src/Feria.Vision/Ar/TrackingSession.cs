using Feria.Vision.Cameras;
using Feria.Vision.Recognition;
using Feria.Vision.Tracking;
using OpenCvSharp;
using EngineStatus = Feria.Engine.AR.TrackingStatus;
using StatusDetail = Feria.Engine.AR.TrackingStatusDetail;

namespace Feria.Vision.Ar;

/// <summary>What one frame of tracking tells the image target: its status and, while it is tracked, its pose.</summary>
internal sealed record TrackingStep(EngineStatus Status, StatusDetail Detail, TargetPose? Pose);

/// <summary>
/// Tracks one recognised target on one trackable. Its reference is cut out of the very frame it was recognised in
/// (rectified by the service's corners), so no reference picture has to be fetched and the features match this
/// camera's look. The app hears only found and no pose: the tracker's warm-up and miss tolerance hold the last status,
/// so a single bad frame neither finds nor loses the target (a "limited" status would count as lost for the app).
/// </summary>
internal sealed class TrackingSession : IDisposable
{
    private readonly TargetDatabase reference = new();
    private readonly PlanarTracker tracker;
    private readonly PendingResult found;
    private EngineStatus status = EngineStatus.NoPose;

    public TrackingSession(PendingResult found, ImageTargetTrackable trackable, CameraIntrinsics intrinsics)
    {
        this.found = found;
        Trackable = trackable;
        var match = found.Match;
        var scale = FeatureExtractor.ReferenceLongSide / (double)Math.Max(match.Width, match.Height);
        var size = new Size(Math.Max(1, (int)Math.Round(match.Width * scale)), Math.Max(1, (int)Math.Round(match.Height * scale)));
        Point2f[] rectified = [new(0, 0), new(size.Width, 0), new(size.Width, size.Height), new(0, size.Height)];
        var corners = match.Corners.Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray();
        using var gray = found.Frame.ToGray();
        using var toReference = Cv2.GetPerspectiveTransform(corners, rectified);
        using var picture = new Mat();
        Cv2.WarpPerspective(gray, picture, toReference, size, InterpolationFlags.Linear, BorderTypes.Replicate);
        Target = reference.Register(match.UniqueTargetId, match.TargetName, picture);
        tracker = new PlanarTracker(Target, intrinsics);
        using var toFrame = Cv2.GetPerspectiveTransform(rectified, corners);
        StartHomography = Imaging.Homography.FromMat(toFrame);
    }

    public ImageTargetTrackable Trackable { get; }

    public RecognitionTarget Target { get; }

    private Imaging.Homography StartHomography { get; }

    /// <summary>Starts on the frame of the recognition.</summary>
    public TrackingStep Start() => Step(tracker.Start(new RecognitionMatch(Target, StartHomography, 0), found.Frame));

    public TrackingStep Update(CameraFrame frame) => Step(tracker.Update(frame));

    public void Dispose()
    {
        tracker.Dispose();
        reference.Dispose();
    }

    private TrackingStep Step(TrackingResult result)
    {
        status = result.Status switch
        {
            TrackingStatus.Tracked => EngineStatus.Tracked,
            TrackingStatus.NoPose => EngineStatus.NoPose,
            _ => status,
        };
        var detail = result.Status switch
        {
            TrackingStatus.Tracked => StatusDetail.Normal,
            TrackingStatus.NoPose => StatusDetail.Unknown,
            _ when status == EngineStatus.Tracked => StatusDetail.ExcessiveMotion,
            _ => StatusDetail.Initializing,
        };
        return new TrackingStep(status, detail, status == EngineStatus.Tracked ? result.Pose : null);
    }
}
