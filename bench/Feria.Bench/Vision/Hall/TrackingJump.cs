using Feria.Vision.Cameras;
using Feria.Vision.Recognition;
using Feria.Vision.Tracking;
using OpenCvSharp;

namespace Feria.Bench.Vision.Hall;

/// <summary>
/// A fast hand: a logo tracked while the camera drifts, then one frame jumps 90 px and turns 10° with motion blur,
/// then the drift goes on. Prints, per logo kind, how far the tracked corners are from the truth before and at the
/// jump, how many frames they take to come back within 1 px, the worst error from the tenth frame after it, and
/// what tracking a frame took (the frame's drawing left out). The content is drawn at the smoothed pose: its lag is
/// how far the corners it puts are from those of the pose of the frame's own outline.
/// </summary>
internal static class TrackingJump
{
    private const int Before = 10;
    private const int After = 30;
    private const int LogosPerKind = 4;

    public static int Run(string[] args)
    {
        Console.WriteLine($"load {HallRecognition.Load()}");
        Console.WriteLine("| Logo kind | Error before the jump (px) | At the jump | Frames back within 1 px | Worst error from 10 frames after (px) | Frames lost | Tracking a frame p50 / p90 (ms) | Smoothed pose's lag from 10 frames after, p50 / max (px) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        var failed = false;
        foreach (var kind in Enum.GetValues<LogoKind>())
        {
            // Logos the first frame does not recognise are left out (the recognition benchmark counts those).
            var runs = Enumerable.Range(0, 3 * LogosPerKind).Select(n => Sequence((3 * (50 + (n * 97))) + (int)kind, 500 + n))
                .OfType<Result>().Take(LogosPerKind).ToList();
            var back = runs.Select(r => r.BackWithin1Px).ToList();
            var backText = string.Join(", ", back.Select(b => b is { } f ? f.ToString(System.Globalization.CultureInfo.InvariantCulture) : "never"));
            var times = runs.SelectMany(r => r.Milliseconds).Order().ToList();
            var lags = runs.SelectMany(r => r.LateLags).Order().ToList();
            Console.WriteLine($"| {kind.ToString().ToLowerInvariant()} | {runs.Max(r => r.BeforeJump):F2} | {runs.Max(r => r.AtJump):F1} | {backText} | {runs.Max(r => r.WorstLate):F2} | {runs.Sum(r => r.Lost)} | {times[times.Count / 2]:F2} / {times[times.Count * 9 / 10]:F2} | {lags[lags.Count / 2]:F2} / {lags[^1]:F2} |");
            failed |= back.Any(b => b is null or > 10) || runs.Any(r => r.WorstLate > 1);
        }

        return failed ? 1 : 0;
    }

    private sealed record Result(double BeforeJump, double AtJump, int? BackWithin1Px, double WorstLate, int Lost, IReadOnlyList<double> Milliseconds, IReadOnlyList<double> LateLags);

    private static Result? Sequence(int index, int seed)
    {
        using var logo = HallLogos.Create(index);
        using var database = new TargetDatabase();
        database.Register("logo", "logo", logo);
        var random = new Random(seed);
        var corners = HallCamera.Place(logo.Size(), new ViewSpec(280, 20), random);
        // Start off the centre, opposite the way the jump will go.
        var jumpAngle = random.NextDouble() * 2 * Math.PI;
        var (jx, jy) = (90 * Math.Cos(jumpAngle), 90 * Math.Sin(jumpAngle));
        var centre = new Point2d(corners.Average(c => c.X), corners.Average(c => c.Y));
        corners = Moved(corners, (HallCamera.Width / 2.0) - centre.X - (jx / 2), (HallCamera.Height / 2.0) - centre.Y - (jy / 2), 0);
        using var wall = HallCamera.Wall(seed);
        var spec = new ViewSpec(280, 20);
        var intrinsics = CameraIntrinsics.Typical(HallCamera.Width, HallCamera.Height);

        CameraFrame Frame(int n, double motion = 0)
        {
            using var view = HallCamera.Render(logo, corners, wall, spec, random, seed * 100 + n, motion, jumpAngle);
            return CameraFrame.FromMat(view, TimeSpan.FromSeconds(n / 30.0), intrinsics);
        }

        var first = Frame(0);
        using var firstPicture = first.ToBgr();
        if (database.Recognize(firstPicture) is not { } match)
        {
            return null;
        }

        using var tracker = new PlanarTracker(match.Target, intrinsics);
        tracker.Start(match, first);
        var errors = new List<double>();
        var lost = 0;
        var milliseconds = new List<double>();
        var lags = new List<double>();
        for (var n = 1; n <= Before + After; n++)
        {
            var jump = n == Before + 1;
            corners = jump ? Moved(corners, jx, jy, 10) : Moved(corners, 1.5, -1, 0.3);
            var frame = Frame(n, jump ? 25 : 0);
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var result = tracker.Update(frame);
            milliseconds.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (result.Homography is null)
            {
                lost++;
                errors.Add(double.PositiveInfinity);
                continue;
            }

            var outline = result.Homography.ProjectCorners(logo.Cols, logo.Rows);
            errors.Add(outline.Zip(corners).Max(p => Point2d.Distance(p.First, p.Second)));
            if (n > Before + 10 && result.Pose is { } pose)
            {
                var own = PoseSolver.Corners(PoseSolver.Solve(outline, logo.Cols, logo.Rows, intrinsics), logo.Cols, logo.Rows, intrinsics);
                lags.Add(PoseSolver.Corners(pose, logo.Cols, logo.Rows, intrinsics).Zip(own).Max(p => Point2d.Distance(p.First, p.Second)));
            }
        }

        var afterJump = errors.Skip(Before).ToList();

        // The first frame from which every later frame is within 1 px, counted from the jump's frame.
        int? back = null;
        for (var k = afterJump.Count - 1; k >= 0 && afterJump[k] <= 1; k--)
        {
            back = k;
        }

        return new Result(errors[Before - 1], afterJump[0], back, afterJump.Skip(10).Max(), lost, milliseconds, lags);
    }

    private static Point2d[] Moved(Point2d[] corners, double dx, double dy, double degrees)
    {
        var centre = new Point2d(corners.Average(c => c.X), corners.Average(c => c.Y));
        var (c, s) = (Math.Cos(degrees * Math.PI / 180), Math.Sin(degrees * Math.PI / 180));
        return corners.Select(p => new Point2d(centre.X + dx + ((p.X - centre.X) * c) - ((p.Y - centre.Y) * s), centre.Y + dy + ((p.X - centre.X) * s) + ((p.Y - centre.Y) * c))).ToArray();
    }
}
