using Feria.Vision.Cameras;
using Feria.Vision.Imaging;
using Feria.Vision.Recognition;
using OpenCvSharp;

namespace Feria.Vision.Tracking;

/// <summary>
/// Follows one recognised target frame to frame: optical flow of its reference points between frames, and a fresh
/// match against its reference features when flow loses too many points. Flow from frame to frame drifts, and a
/// fast move can leave it following a slightly wrong outline that still agrees with itself, so every few frames
/// (every frame while the last correction was large) the pose is refined against the target's own picture (its
/// corners, or for a logo with few of them its edges: <see cref="EdgeAlignment"/>) and the followed points start
/// again from there. The status rises to tracked only after
/// <see cref="WarmUpFrames"/> good frames in a row and falls to no pose only after <see cref="MissTolerance"/> misses.
/// </summary>
public sealed class PlanarTracker : IDisposable
{
    public const int WarmUpFrames = 3;
    public const int MissTolerance = 5;
    private const int MinFlowPoints = 20;
    private const int MaxFlowPoints = 200;
    private const int RefineEvery = 1;
    // A correction that moves a corner this far means the pose was off: refine again on the next frame.
    private const double UnsettledPixels = 0.5;
    // A logo of flat shapes gives refinement 30-50 corners, a wordmark over 100, a photo 200-300.
    private const int FewCorners = 100;

    private readonly RecognitionTarget _target;
    private readonly Mat _thumbnail;
    // Only for a target with few corners: where they are enough, they pin the outline better than edges do.
    private readonly EdgeAlignment? _edges;
    private readonly CameraIntrinsics _intrinsics;
    // The outline's corners are smoothed in the frame's pixels, where one speed means the same for all of them:
    // held still at rest (1.5 Hz) and, at a hand's drift of 60 px/s, let through (about 20 Hz). Smoothing the pose's
    // position and turn instead, in target widths, left the drawn content 6-9 px behind such a drift.
    private readonly OneEuroFilter[] _filters = Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(1.5, 0.3)).ToArray();
    private Mat? _previous;
    private Point2f[] _reference = [];
    private Point2f[] _tracked = [];
    private TimeSpan? _lastTime;
    private int _goodFrames;
    private int _misses = MissTolerance;
    private int _sinceRefined;
    private bool _unsettled;

    public PlanarTracker(RecognitionTarget target, CameraIntrinsics intrinsics)
    {
        ArgumentNullException.ThrowIfNull(target);
        _target = target;
        _thumbnail = target.DecodeThumbnail();
        _edges = target.ThumbnailCorners.Length < FewCorners ? new EdgeAlignment(target, _thumbnail) : null;
        _intrinsics = intrinsics;
    }

    public TrackingStatus Status { get; private set; } = TrackingStatus.NoPose;

    /// <summary>Starts (or restarts) tracking from a recognition of this target in <paramref name="frame"/>.</summary>
    public TrackingResult Start(RecognitionMatch match, CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(frame);
        using var gray = frame.ToGray();
        Seed(match.Homography, gray);
        return Accept(match.Homography, frame.Timestamp);
    }

    /// <summary>Tracks into the next frame.</summary>
    public TrackingResult Update(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        using var gray = frame.ToGray();
        var followed = FollowFlow(gray);
        var homography = followed is null ? Redetect(gray) : Refined(followed, gray);
        _previous?.Dispose();
        _previous = gray.Clone();
        return homography is null ? Miss() : Accept(homography, frame.Timestamp);
    }

    public void Dispose()
    {
        _previous?.Dispose();
        _thumbnail.Dispose();
    }

    private Homography? FollowFlow(Mat gray)
    {
        if (_previous is null || _tracked.Length < MinFlowPoints)
        {
            return null;
        }

        var next = new Point2f[_tracked.Length];
        Cv2.CalcOpticalFlowPyrLK(_previous, gray, _tracked, ref next, out var status, out _, new Size(21, 21), 3);
        var source = new List<Point2f>();
        var destination = new List<Point2f>();
        for (var i = 0; i < next.Length; i++)
        {
            if (status[i] == 1)
            {
                source.Add(_reference[i]);
                destination.Add(next[i]);
            }
        }

        var fit = GeometricCheck.Fit(_target, source, destination, gray.Size());
        if (fit is null || fit.Inliers < MinFlowPoints)
        {
            return null;
        }

        _reference = source.ToArray();
        _tracked = destination.ToArray();
        return fit.Homography;
    }

    /// <summary>The followed pose, refined against the target's picture when it is due; the flow then restarts from it.</summary>
    private Homography Refined(Homography followed, Mat gray)
    {
        if (++_sinceRefined < RefineEvery && !_unsettled)
        {
            return followed;
        }

        _sinceRefined = 0;
        if (AgainstTarget(followed, gray) is not { } refined)
        {
            _unsettled = true;
            return followed;
        }

        var moved = followed.ProjectCorners(_target.Width, _target.Height).Zip(refined.ProjectCorners(_target.Width, _target.Height))
            .Max(pair => Point2d.Distance(pair.First, pair.Second));
        _unsettled = moved > UnsettledPixels;
        Seed(refined, gray);
        return refined;
    }

    /// <summary>
    /// The pose refined against the target's picture, by its corners or, for a logo with few of them, by its edges
    /// (by its corners first when the pose is too far off for the edges); none when the picture is not found there.
    /// </summary>
    private Homography? AgainstTarget(Homography followed, Mat gray)
    {
        if (_edges?.Align(gray, followed) is { } aligned)
        {
            return aligned;
        }

        var cornered = SparseRefinement.Refine(_target, _thumbnail, gray, followed);
        return cornered is null ? null : _edges?.Align(gray, cornered) ?? cornered;
    }

    private Homography? Redetect(Mat gray)
    {
        using var even = Illumination.Even(gray);
        using var features = FeatureExtractor.FromFrame(even);
        // Confirmed by the pixels as a recognition is: logos of one design share corners, and an outline fitted on a
        // look-alike poster would follow the wrong exhibitor.
        var match = CandidateCheck.Confirmed(GeometricCheck.Verify(_target, features, gray.Size()), gray);
        if (match is null)
        {
            _tracked = [];
            return null;
        }

        Seed(match.Homography, gray);
        _unsettled = true;
        return match.Homography;
    }

    /// <summary>Projects the target's best reference points into the frame as the points to follow.</summary>
    private void Seed(Homography homography, Mat gray)
    {
        var bounds = new Rect(0, 0, gray.Cols, gray.Rows);
        var pairs = _target.Points
            .Take(MaxFlowPoints * 2)
            .Select(p => (Reference: p, Frame: homography.Project(new Point2d(p.X, p.Y))))
            .Where(p => bounds.Contains(new Point((int)p.Frame.X, (int)p.Frame.Y)))
            .Take(MaxFlowPoints)
            .ToList();
        _reference = pairs.Select(p => p.Reference).ToArray();
        _tracked = pairs.Select(p => new Point2f((float)p.Frame.X, (float)p.Frame.Y)).ToArray();
        _previous?.Dispose();
        _previous = gray.Clone();
    }

    private TrackingResult Accept(Homography homography, TimeSpan timestamp)
    {
        _misses = 0;
        _goodFrames++;
        Status = _goodFrames >= WarmUpFrames ? TrackingStatus.Tracked : TrackingStatus.Limited;
        var dt = _lastTime is { } last ? (timestamp - last).TotalSeconds : 0;
        _lastTime = timestamp;
        var corners = homography.ProjectCorners(_target.Width, _target.Height)
            .Select((c, i) => new Point2d(_filters[2 * i].Filter(c.X, dt), _filters[(2 * i) + 1].Filter(c.Y, dt))).ToArray();
        return new TrackingResult(Status, PoseSolver.Solve(corners, _target.Width, _target.Height, _intrinsics), homography);
    }

    private TrackingResult Miss()
    {
        _goodFrames = 0;
        _misses++;
        if (_misses >= MissTolerance)
        {
            Status = TrackingStatus.NoPose;
            _lastTime = null;
            foreach (var filter in _filters)
            {
                filter.Reset();
            }

            return new TrackingResult(Status, null, null);
        }

        Status = TrackingStatus.Limited;
        return new TrackingResult(Status, null, null);
    }
}
