using Feria.Vision.Imaging;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// The frame's features sorted into cells of a grid, so that the pairs a rough homography predicts are found near
/// where it puts each of the target's features instead of among the whole frame: a steep view's true pairs are too far
/// apart in their bits to stand out among all of the frame's descriptors, but few others lie that near, turned and
/// scaled as the homography turns and scales the target there.
/// </summary>
internal sealed class FrameFeatures
{
    private const int CellPixels = 16;
    private const double Radius = 10;
    private const int MaxDistance = 64;
    // 14° and one pyramid step: a shape carried by the map's local stretch differs little from the frame's own where
    // the pair is true, while a chance pair turns any way.
    private const int AngleTolerance = 10;
    private const int LevelTolerance = 1;

    private readonly FeatureSet _features;
    private readonly ulong[] _descriptors;
    private readonly int _columns;
    private readonly int _rows;
    // The features' indices cell after cell, from _cellStart[cell].
    private readonly int[] _cellStart;
    private readonly ushort[] _byCell;

    public FrameFeatures(FeatureSet features, Size size)
    {
        _features = features;
        _descriptors = BinaryDescriptors.From(features.Descriptors);
        _columns = Math.Max(1, (size.Width + CellPixels - 1) / CellPixels);
        _rows = Math.Max(1, (size.Height + CellPixels - 1) / CellPixels);
        _cellStart = new int[(_columns * _rows) + 1];
        var cells = features.Points.Select(p => (CellOf(p.Y, _rows) * _columns) + CellOf(p.X, _columns)).ToArray();
        foreach (var cell in cells)
        {
            _cellStart[cell + 1]++;
        }

        for (var c = 0; c < _columns * _rows; c++)
        {
            _cellStart[c + 1] += _cellStart[c];
        }

        var filled = _cellStart[..^1];
        _byCell = new ushort[cells.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            _byCell[filled[cells[i]]++] = (ushort)i;
        }
    }

    /// <summary>
    /// Each of the target's features paired with the nearest in its bits of the frame's features near where
    /// <paramref name="rough"/> puts it, of the shape it gives it there; a frame feature keeps only its nearest.
    /// </summary>
    public (List<Point2f> Reference, List<Point2f> Frame) Predicted(RecognitionTarget target, Homography rough)
    {
        var best = new (int Row, int Distance)[_features.Count];
        Array.Fill(best, (-1, int.MaxValue));
        var points = target.Points;
        var h = rough.Elements.ToArray();
        for (var row = 0; row < points.Length; row++)
        {
            var from = new Point2d(points[row].X, points[row].Y);
            var at = rough.Project(from);
            if (!double.IsFinite(at.X) || !double.IsFinite(at.Y) || at.X < -Radius || at.Y < -Radius
                || at.X > (_columns * CellPixels) + Radius || at.Y > (_rows * CellPixels) + Radius)
            {
                continue;
            }

            // Worked out for the first frame feature near enough only: most of the target's land where none is.
            FeatureShape? expected = null;
            for (var cy = CellOf(at.Y - Radius, _rows); cy <= CellOf(at.Y + Radius, _rows); cy++)
            {
                for (var cx = CellOf(at.X - Radius, _columns); cx <= CellOf(at.X + Radius, _columns); cx++)
                {
                    var cell = (cy * _columns) + cx;
                    for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                    {
                        var i = _byCell[k];
                        var p = _features.Points[i];
                        if (((p.X - at.X) * (p.X - at.X)) + ((p.Y - at.Y) * (p.Y - at.Y)) > Radius * Radius)
                        {
                            continue;
                        }

                        expected ??= Carried(target.Shapes[row], h, from, at);
                        var seen = _features.Shapes[i];
                        var turn = (seen.Angle - expected.Value.Angle) & (FeatureShape.AngleSteps - 1);
                        if (Math.Min(turn, FeatureShape.AngleSteps - turn) > AngleTolerance || Math.Abs(seen.Level - expected.Value.Level) > LevelTolerance)
                        {
                            continue;
                        }

                        var distance = BinaryDescriptors.Distance(BinaryDescriptors.Row(_descriptors, i), BinaryDescriptors.Row(target.Descriptors, row));
                        if (distance <= MaxDistance && distance < best[i].Distance)
                        {
                            best[i] = (row, distance);
                        }
                    }
                }
            }
        }

        var (reference, frame) = (new List<Point2f>(), new List<Point2f>());
        for (var i = 0; i < best.Length; i++)
        {
            if (best[i].Row >= 0)
            {
                reference.Add(points[best[i].Row]);
                frame.Add(_features.Points[i]);
            }
        }

        return (reference, frame);
    }

    /// <summary>The target's feature's shape carried into the frame by the homography's local stretch (its derivatives where it puts the feature).</summary>
    private static FeatureShape Carried(FeatureShape shape, double[] h, Point2d from, Point2d at)
    {
        var w = (h[6] * from.X) + (h[7] * from.Y) + h[8];
        var (ux, uy) = ((h[0] - (at.X * h[6])) / w, (h[1] - (at.X * h[7])) / w);
        var (vx, vy) = ((h[3] - (at.Y * h[6])) / w, (h[4] - (at.Y * h[7])) / w);
        var radians = shape.Angle * 2 * Math.PI / FeatureShape.AngleSteps;
        var (cos, sin) = (Math.Cos(radians), Math.Sin(radians));
        var stretch = Math.Sqrt(Math.Abs((ux * vy) - (uy * vx)));
        return FeatureShape.Of(Math.Atan2((vx * cos) + (vy * sin), (ux * cos) + (uy * sin)) * 180 / Math.PI, FeatureShape.Size(shape.Level) * stretch);
    }

    private static int CellOf(double coordinate, int cells) => Math.Clamp((int)Math.Floor(coordinate / CellPixels), 0, cells - 1);
}
