using Feria.Vision.Recognition;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Vision.Tests.Recognition;

/// <summary>Registered logos seen far off (a fifth of their reference's size) or from steeply aside.</summary>
public class ViewpointTests
{
    private const double Focal = 554;

    [Theory]
    [InlineData(100, 0, 0)]
    [InlineData(100, 20, 60)]
    [InlineData(320, 50, 0)]
    [InlineData(320, 50, 90)]
    [InlineData(320, 60, 30)]
    public void Logos_seen_small_or_turned_away_are_found_with_their_corners_in_place(double longSide, double tiltDegrees, double axisDegrees)
    {
        using var db = new TargetDatabase();
        var logos = Enumerable.Range(0, 30).Select(i => SyntheticLogo.Create(5000 + i)).ToList();
        foreach (var (logo, i) in logos.Select((l, i) => (l, i)))
        {
            db.Register($"logo-{i}", "logo", logo);
        }

        var missed = new List<string>();
        var wrong = new List<string>();
        foreach (var i in Enumerable.Range(0, 10).Select(k => k * 3))
        {
            var corners = Turned(logos[i].Size(), longSide, tiltDegrees, axisDegrees);
            using var view = SyntheticViews.Placed(logos[i], corners, i);
            var match = db.Recognize(view);
            var error = match?.Homography.ProjectCorners(logos[i].Cols, logos[i].Rows).Zip(corners).Max(p => Point2d.Distance(p.First, new Point2d(p.Second.X, p.Second.Y)));
            if (match is not null && match.Target.Id != $"logo-{i}")
            {
                wrong.Add($"logo-{i}→{match.Target.Id}");
            }
            else if (match is null || error > 8)
            {
                missed.Add($"logo-{i}→{match?.Target.Id ?? "none"} ({error:F1} px)");
            }
        }

        foreach (var logo in logos)
        {
            logo.Dispose();
        }

        // None taken for another logo; of these hard views a few may be missed (all were, before the reference's
        // pyramid reached a fifth of its size), as the appearance check turns away what it cannot confirm.
        Assert.True(wrong.Count == 0, string.Join(", ", wrong));
        Assert.True(missed.Count <= 2, string.Join(", ", missed));
    }

    /// <summary>The corners of a picture on a plane turned by the tilt about an axis in it, seen at the frame's middle with the given long side.</summary>
    private static Point2f[] Turned(Size picture, double longSide, double tiltDegrees, double axisDegrees)
    {
        var (axis, tilt) = (axisDegrees * Math.PI / 180, tiltDegrees * Math.PI / 180);
        var (ux, uy) = (Math.Cos(axis), Math.Sin(axis));
        var half = new[] { (-1.0, -1.0), (1.0, -1.0), (1.0, 1.0), (-1.0, 1.0) }
            .Select(c => (X: c.Item1 * picture.Width / 2.0, Y: c.Item2 * picture.Height / 2.0)).ToArray();
        // Rotate each corner about the axis (ux, uy, 0) by the tilt; the plane stays at a distance of 4 picture widths.
        var projected = half.Select(c =>
        {
            var along = (c.X * ux) + (c.Y * uy);
            var (ax, ay) = (along * ux, along * uy);
            var (px, py) = (c.X - ax, c.Y - ay);
            var (x, y, z) = (ax + (px * Math.Cos(tilt)), ay + (py * Math.Cos(tilt)), Math.Sqrt((px * px) + (py * py)) * Math.Sin(tilt) * Math.Sign((px * -uy) + (py * ux)));
            var depth = (4.0 * picture.Width) + z;
            return (X: Focal * x / depth, Y: Focal * y / depth);
        }).ToArray();
        var side = Enumerable.Range(0, 4).Max(i => Math.Sqrt(Math.Pow(projected[i].X - projected[(i + 1) % 4].X, 2) + Math.Pow(projected[i].Y - projected[(i + 1) % 4].Y, 2)));
        return projected.Select(p => new Point2f((float)(320 + (p.X * longSide / side)), (float)(240 + (p.Y * longSide / side)))).ToArray();
    }
}
