/*
 * Checks the planar tracker's states, accuracy and smoothing on synthetic video. The state tests
 * render a poster through a virtual camera and start the tracker from a real recognition; the
 * accuracy tests draw a logo at known corners with Seen and start from a match built by hand, so
 * errors can be measured in pixels. In both, Start takes the first frame and Update the later ones
 * in order, since the tracker carries state between them. The last test exercises the One Euro
 * filter alone.
 */
using System.Numerics;
using Feria.Vision.Cameras;
using Feria.Vision.Imaging;
using Feria.Vision.Recognition;
using Feria.Vision.Tracking;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Vision.Tests.Tracking;

public class PlanarTrackerTests
{
    /// <summary>
    /// Runs one tracker through acquisition, steady following and loss. The list begins with
    /// Start's status, so the expected Limited, Limited, Tracked means that the second Update is
    /// the first to report Tracked.
    /// </summary>
    [Fact]
    public void Tracks_a_poster_while_the_camera_moves_and_lets_go_after_the_miss_tolerance()
    {
        using var scene = new PosterInView();
        var (logo, camera, db) = (scene.Logo, scene.Camera, scene.Database);
        var first = camera.ReadFrame();
        var match = db.Recognize(first);
        Assert.NotNull(match);
        using var tracker = new PlanarTracker(match.Target, camera.Intrinsics);

        var statuses = new List<TrackingStatus> { tracker.Start(match, first).Status };
        TrackingResult result = null!;
        for (var i = 0; i < 20; i++)
        {
            // Small steps keep neighbouring frames similar; over the 20 frames the turns add up to
            // -8 and 4 degrees.
            camera.Pose.Move(0.01, 0.01);
            camera.Pose.Turn(-0.4, 0.2);
            var frame = camera.ReadFrame();
            result = tracker.Update(frame);
            statuses.Add(result.Status);
        }

        Assert.Equal([TrackingStatus.Limited, TrackingStatus.Limited, TrackingStatus.Tracked], statuses.Take(3));
        Assert.All(statuses.Skip(2), s => Assert.Equal(TrackingStatus.Tracked, s));
        // The followed outline agrees with a fresh recognition of the last frame.
        var fresh = db.Recognize(camera.ReadFrame());
        // The camera has not moved since the last tracked frame, so both outlines describe the
        // same view and may be compared corner by corner.
        var tracked = result.Homography!.ProjectCorners(logo.Cols, logo.Rows);
        Assert.True(tracked.Zip(fresh!.Homography.ProjectCorners(logo.Cols, logo.Rows)).Max(p => Point2d.Distance(p.First, p.Second)) < 4);
        // About 1.2 m in front over a poster 0.8 m wide, facing the camera.
        var pose = result.Pose!.Value;
        // The pose is in units of the target's width, not metres: 1.2 / 0.8 gives 1.5, and the 15%
        // allowance accepts 1.275 to 1.725.
        Assert.InRange(pose.Position.Z, 1.2 / 0.8 * 0.85, 1.2 / 0.8 * 1.15);
        var normal = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        // A Z component above 0.95 keeps the normal within about 18 degrees of the camera's axis.
        Assert.True(normal.Z > 0.95, $"target normal {normal}");

        camera.Pose.Turn(180);
        var after = Enumerable.Range(0, PlanarTracker.MissTolerance + 1).Select(_ => tracker.Update(camera.ReadFrame()).Status).ToList();
        // The miss that reaches the tolerance is already the one that loses the pose. With a
        // tolerance of 5, misses 1 to 4 would be Limited and misses 5 and 6 NoPose.
        Assert.All(after.Take(PlanarTracker.MissTolerance - 1), s => Assert.Equal(TrackingStatus.Limited, s));
        Assert.All(after.Skip(PlanarTracker.MissTolerance - 1), s => Assert.Equal(TrackingStatus.NoPose, s));
    }

    /// <summary>
    /// Loses the logo by turning away, then shows it covered and finally whole. The tracker must
    /// stay at NoPose throughout the covered frames, yet recover by itself once the logo is fully
    /// visible.
    /// </summary>
    [Fact]
    public void A_lost_logo_seen_again_partly_hidden_is_left_to_recognition_and_found_again_whole()
    {
        using var scene = new PosterInView();
        var (logo, camera, db) = (scene.Logo, scene.Camera, scene.Database);
        var first = camera.ReadFrame();
        var match = db.Recognize(first)!;
        using var tracker = new PlanarTracker(match.Target, camera.Intrinsics);
        tracker.Start(match, first);
        camera.Pose.Turn(180);
        for (var i = 0; i <= PlanarTracker.MissTolerance; i++)
        {
            tracker.Update(camera.ReadFrame());
        }
        // A second half turn restores the starting view, which is why the outline of the first
        // match can still be used below to place the cover.
        camera.Pose.Turn(180);

        // A sleeve over the logo's right third: the tracker knows this one logo only, so it cannot tell a cover
        // from a poster of the same design whose other half differs.
        var whole = camera.ReadFrame();
        var outline = match.Homography.ProjectCorners(logo.Cols, logo.Rows);
        var (left, right) = (outline.Min(p => p.X), outline.Max(p => p.X));
        var (top, bottom) = (outline.Min(p => p.Y), outline.Max(p => p.Y));
        using var hidden = whole.ToBgr();
        // The cover reaches past the outline so that no edge shows: an outline from x 200 to 440
        // is covered from 360 to 460, with 10 px to spare above and below.
        hidden.Rectangle(new Rect((int)(right - ((right - left) / 3)), (int)top - 10, (int)((right - left) / 3) + 20, (int)(bottom - top) + 20), new Scalar(90, 120, 170), -1);
        var covered = CameraFrame.FromMat(hidden, whole.Timestamp, whole.Intrinsics);
        Assert.All(Enumerable.Range(0, 10), _ => Assert.Equal(TrackingStatus.NoPose, tracker.Update(covered).Status));

        // Only the last of the three statuses is checked, which leaves the tracker two frames to
        // confirm the logo before it must report Tracked.
        var again = Enumerable.Range(0, 3).Select(_ => tracker.Update(camera.ReadFrame()).Status).ToList();
        Assert.Equal(TrackingStatus.Tracked, again[^1]);
    }

    [Fact]
    public void A_slightly_wrong_start_is_corrected_against_the_target_within_ten_frames()
    {
        // A fast move can leave the tracker following an outline a few pixels off that its flow agrees with.
        using var logo = SyntheticLogo.Create(77);
        using var db = new TargetDatabase();
        var target = db.Register("logo", "Logo", logo);
        using var background = SyntheticViews.Background(5);
        var intrinsics = Feria.Vision.Cameras.CameraIntrinsics.Typical(640, 480);
        Point2f[] truth = [new(170, 90), new(470, 110), new(460, 400), new(180, 380)];
        // Reads the captured truth when called, so truth has to be moved before the frame is
        // drawn.
        Feria.Vision.Cameras.CameraFrame Frame(int n) => Seen(logo, truth, background, n, intrinsics);

        // Shifts the corners by 4 px across and 3 px up or down in turn, 5 px in all, so the start
        // is twisted as well as displaced: (170, 90) becomes (174, 87).
        using var start = Cv2.GetPerspectiveTransform(Outline(logo),
            truth.Select((p, i) => new Point2f(p.X + 4, p.Y + (i % 2 == 0 ? -3 : 3))).ToArray());
        using var tracker = new PlanarTracker(target, intrinsics);
        tracker.Start(new RecognitionMatch(target, Homography.FromMat(start), 100), Frame(0));

        var errors = new List<double>();
        for (var n = 1; n <= 15; n++)
        {
            truth = Drifted(truth);
            var found = tracker.Update(Frame(n)).Homography!.ProjectCorners(logo.Cols, logo.Rows);
            errors.Add(WorstCorner(found, truth));
        }

        // Skipping nine errors judges updates 10 to 15 only; the earlier ones are the time allowed
        // for the correction.
        Assert.True(errors.Skip(9).All(e => e < 1), Listed(errors));
    }

    /// <summary>
    /// Starts from the exact corners, so unlike the test of a wrong start it grants no settling
    /// time: all 20 updates must stay within the limit while the logo drifts 30 px right and 20 px
    /// up.
    /// </summary>
    [Fact]
    public void A_logo_of_flat_shapes_is_followed_within_half_a_pixel()
    {
        // Its few corners lie along the shapes in one part of the logo: a fit to them alone swings the far corners.
        using var logo = new Mat(400, 500, MatType.CV_8UC3, Scalar.White);
        logo.Circle(new Point(180, 120), 70, new Scalar(60, 60, 60), 12, LineTypes.AntiAlias);
        logo.FillConvexPoly([new Point(90, 330), new Point(260, 200), new Point(300, 350)], new Scalar(150, 150, 150), LineTypes.AntiAlias);
        logo.Circle(new Point(330, 150), 45, new Scalar(90, 90, 90), -1, LineTypes.AntiAlias);
        using var db = new TargetDatabase();
        var target = db.Register("logo", "Logo", logo);
        using var background = SyntheticViews.Background(9);
        var intrinsics = Feria.Vision.Cameras.CameraIntrinsics.Typical(640, 480);
        Point2f[] truth = [new(180, 120), new(450, 135), new(455, 350), new(170, 345)];
        using var start = Cv2.GetPerspectiveTransform(Outline(logo), truth);
        using var tracker = new PlanarTracker(target, intrinsics);
        tracker.Start(new RecognitionMatch(target, Homography.FromMat(start), 100), Seen(logo, truth, background, 0, intrinsics));

        var errors = new List<double>();
        for (var n = 1; n <= 20; n++)
        {
            truth = Drifted(truth);
            var found = tracker.Update(Seen(logo, truth, background, n, intrinsics)).Homography!.ProjectCorners(logo.Cols, logo.Rows);
            errors.Add(WorstCorner(found, truth));
        }

        Assert.True(errors.All(e => e < 0.5), Listed(errors));
    }

    /// <summary>
    /// Holds the logo still for frames 1 to 15 and drifts it for 16 to 30, because smoothing strong
    /// enough to stop jitter could also make the drawn content trail behind.
    /// </summary>
    [Fact]
    public void The_drawn_pose_keeps_still_at_rest_and_keeps_up_with_a_drift()
    {
        using var logo = SyntheticLogo.Create(77);
        using var db = new TargetDatabase();
        var target = db.Register("logo", "Logo", logo);
        using var background = SyntheticViews.Background(5);
        var intrinsics = Feria.Vision.Cameras.CameraIntrinsics.Typical(640, 480);
        Point2f[] truth = [new(170, 90), new(470, 110), new(460, 400), new(180, 380)];
        using var start = Cv2.GetPerspectiveTransform(Outline(logo), truth);
        using var tracker = new PlanarTracker(target, intrinsics);
        tracker.Start(new RecognitionMatch(target, Homography.FromMat(start), 100), Seen(logo, truth, background, 0, intrinsics));

        // How far the content drawn at the smoothed pose is from where this frame's own outline puts it, and
        // how far it moved since the first frame at rest.
        var (lags, drawn) = (new List<double>(), new List<Point2d[]>());
        for (var n = 1; n <= 30; n++)
        {
            if (n > 15)
            {
                truth = Drifted(truth);
            }

            var result = tracker.Update(Seen(logo, truth, background, n, intrinsics));
            // This frame's outline also goes through the pose solver, so the comparison shows the
            // lag of smoothing rather than the solver's own fitting error.
            var own = PoseSolver.Corners(PoseSolver.Solve(result.Homography!.ProjectCorners(logo.Cols, logo.Rows), logo.Cols, logo.Rows, intrinsics), logo.Cols, logo.Rows, intrinsics);
            drawn.Add(PoseSolver.Corners(result.Pose!.Value, logo.Cols, logo.Rows, intrinsics));
            lags.Add(drawn[^1].Zip(own).Max(p => Point2d.Distance(p.First, p.Second)));
        }

        // Entries 4 to 14 are frames 5 to 15, all at rest and compared with frame 5, after the
        // pose has had four frames to settle.
        var still = drawn.Skip(4).Take(11).Max(corners => corners.Zip(drawn[4]).Max(p => Point2d.Distance(p.First, p.Second)));
        // Takes frames 21 to 30, past the onset of the drift. The corners move about 1.8 px a
        // frame, so a lag under 1.5 px is less than one frame's motion.
        var behind = lags.Skip(20).Max();
        Assert.True(still < 0.2 && behind < 1.5, $"moved at rest {still:F2} px, behind the drift {behind:F2} px");
    }

    /// <summary>
    /// Feeds one filter instance both phases, since the move must start from the state left by the
    /// rest.
    /// </summary>
    [Fact]
    public void One_euro_filter_calms_jitter_at_rest_and_follows_a_move()
    {
        var filter = new OneEuroFilter(1.0, 0.3);
        var random = new Random(3);
        // The input jitters within 1 ± 0.01 at 30 samples a second. The first 30 outputs are
        // dropped as settling time, and the rest may spread over at most 40% of the input's 0.02
        // range.
        var rest = Enumerable.Range(0, 90).Select(_ => filter.Filter(1 + ((random.NextDouble() - 0.5) * 0.02), 1 / 30.0)).Skip(30).ToList();
        var spread = rest.Max() - rest.Min();
        Assert.True(spread < 0.02 * 0.4, $"spread {spread}");

        var moved = 0.0;
        for (var i = 0; i < 30; i++)
        {
            moved = filter.Filter(2, 1 / 30.0);
        }

        // After one second at 2 the output must have covered 95% of the step from 1, without
        // overshooting.
        Assert.InRange(moved, 1.95, 2.0);
    }

    /// <summary>The camera's drift of these tests: 1.5 px right and 1 px up a frame.</summary>
    private static Point2f[] Drifted(Point2f[] corners) => corners.Select(p => new Point2f(p.X + 1.5f, p.Y - 1)).ToArray();

    /// <summary>
    /// Corners are paired by index, so both arrays must run in the same order, clockwise from the
    /// top left.
    /// </summary>
    private static double WorstCorner(Point2d[] found, Point2f[] truth) =>
        found.Zip(truth).Max(p => Point2d.Distance(p.First, new Point2d(p.Second.X, p.Second.Y)));

    /// <summary>
    /// The invariant culture keeps a decimal point in the failure message whatever the machine's
    /// locale.
    /// </summary>
    private static string Listed(IEnumerable<double> errors) =>
        string.Join(" ", errors.Select(e => e.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)));

    private static Point2f[] Outline(Mat picture) => [new(0, 0), new(picture.Cols, 0), new(picture.Cols, picture.Rows), new(0, picture.Rows)];

    /// <summary>The logo drawn at these corners over the background, through a soft lens, the sensor's noise and JPEG.</summary>
    private static Feria.Vision.Cameras.CameraFrame Seen(Mat logo, Point2f[] corners, Mat background, int n, Feria.Vision.Cameras.CameraIntrinsics intrinsics)
    {
        using var h = Cv2.GetPerspectiveTransform(Outline(logo), corners);
        // Drawing on a clone leaves the shared background clean for the next frame.
        using var frame = background.Clone();
        using var warped = new Mat();
        Cv2.WarpPerspective(logo, warped, h, frame.Size());
        using var mask = new Mat(frame.Size(), MatType.CV_8UC1, Scalar.Black);
        mask.FillConvexPoly(corners.Select(p => new Point(p.X, p.Y)), Scalar.White);
        warped.CopyTo(frame, mask);
        Cv2.GaussianBlur(frame, frame, new Size(0, 0), 0.7);
        // The frame number seeds the noise, so it differs between frames but repeats between runs;
        // it also sets the timestamp, frame 15 being at 0.5 s.
        SyntheticViews.AddNoise(frame, n, 3);
        using var jpeg = Cv2.ImDecode(frame.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, 80)), ImreadModes.Color);
        return Feria.Vision.Cameras.CameraFrame.FromMat(jpeg, TimeSpan.FromSeconds(n / 30.0), intrinsics);
    }
    /// <summary>A logo registered alone and hung on the front wall, the camera 1.6 m away looking at it.</summary>
    private sealed class PosterInView : IDisposable
    {
        private readonly VirtualRoom _room;

        public PosterInView()
        {
            Logo = SyntheticLogo.Create(42);
            var poster = new Poster(Logo, RoomWall.Front, 0, 1.6, 0.8);
            _room = new VirtualRoom([poster], []);
            Camera = new VirtualCamera(_room) { Pose = new CameraPose(new Vector3(0, 1.5f, 1.6f)) };
            // Aims from the position set in the initializer above, so the pose has to be assigned
            // first.
            Camera.Pose.LookAt(_room.CentreOf(poster));
            Database = new TargetDatabase();
            Database.Register("logo", "Logo", Logo);
        }

        public Mat Logo { get; }

        public VirtualCamera Camera { get; }

        public TargetDatabase Database { get; }

        /// <summary>
        /// Releases in the reverse order of creation, so the camera goes before the room it was
        /// built on and the logo last.
        /// </summary>
        public void Dispose()
        {
            Database.Dispose();
            Camera.Dispose();
            _room.Dispose();
            Logo.Dispose();
        }
    }
}
