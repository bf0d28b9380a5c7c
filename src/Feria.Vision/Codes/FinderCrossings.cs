using OpenCvSharp;

namespace Feria.Vision.Codes;

/// <summary>A place where a finder pattern may be: the box it may fill, and on how many rows it was crossed.</summary>
internal readonly record struct FinderCrossing(Rect Box, int Rows);

/// <summary>
/// Where a thresholded picture's rows cross dark, light, dark, light, dark in a finder pattern's proportions
/// (1:1:3:1:1), confirmed down the column through the middle: the places a finder pattern may be, each with the box
/// it may fill. Proportions along a line keep under turning and tilt, so the rows find patterns at any angle; a
/// scan of the pixels costs a fraction of tracing every outline, which a code's modules make many.
/// </summary>
internal static class FinderCrossings
{
    // Stops looking after these many places: a picture shows one code, and a textured one many chance crossings.
    private const int Enough = 32;

    /// <summary>
    /// The places found in <paramref name="dark"/> (non-zero where dark), in its pixels, those crossed on the most
    /// rows first.
    /// </summary>
    public static unsafe List<FinderCrossing> Find(Mat dark)
    {
        var (rows, cols, step) = (dark.Rows, dark.Cols, (int)dark.Step());
        var found = new List<Place>();
        var pixels = (byte*)dark.Data;
        for (var y = 0; y < rows && found.Count < Enough; y++)
        {
            var row = new ReadOnlySpan<byte>(pixels + ((long)y * step), cols);
            // The last five runs, r4 the latest; colours alternate, so when r4 is dark so are r0 and r2.
            int r0 = 0, r1 = 0, r2 = 0, r3 = 0, r4 = 0, darkRuns = 0;
            for (var x = 0; x < cols;)
            {
                var colour = row[x];
                var start = x;
                for (x++; x < cols && row[x] == colour; x++)
                {
                }
                (r0, r1, r2, r3, r4) = (r1, r2, r3, r4, x - start);

                // Most runs of a textured picture fail the first test: the core is the widest of the five.
                if (colour != 0 && ++darkRuns >= 3 && r2 >= 2 && r2 >= Math.Max(Math.Max(r0, r1), Math.Max(r3, r4))
                    && Proportioned(r0, r1, r2, r3, r4) is { } module)
                {
                    var centreX = x - r4 - r3 - (r2 / 2f);
                    if (Down(pixels, rows, step, (int)centreX, y, module) is { } column)
                    {
                        Add(found, new Place(centreX, column.Centre, ((r0 + r1 + r2 + r3 + r4) / 2f) + 1, column.Reach, module));
                    }
                }
            }
        }

        var picture = new Rect(0, 0, cols, rows);
        return found.OrderByDescending(p => p.Seen).Select(p => new FinderCrossing(Box(p).Intersect(picture), p.Seen)).ToList();
    }

    /// <summary>Its module size when the five runs are a finder pattern's 1:1:3:1:1, give or take blur and a pixel.</summary>
    private static float? Proportioned(int r0, int r1, int r2, int r3, int r4)
    {
        var module = (r0 + r1 + r2 + r3 + r4) / 7f;
        var slack = (0.6f * module) + 0.5f;
        return Math.Abs(r0 - module) <= slack && Math.Abs(r1 - module) <= slack && Math.Abs(r3 - module) <= slack
            && Math.Abs(r4 - module) <= slack && Math.Abs(r2 - (3 * module)) <= 2 * slack
            ? module
            : null;
    }

    /// <summary>The column through a row's crossing, read up and down from its core: its middle and half its reach, when it crosses in proportion too.</summary>
    private static unsafe (float Centre, float Reach)? Down(byte* pixels, int rows, int step, int x, int y, float module)
    {
        bool IsDark(int row) => pixels[((long)row * step) + x] != 0;
        if (!IsDark(y))
        {
            return null;
        }

        // From the core up: core, light, dark ring; and down the same.
        Span<int> runs = stackalloc int[5];
        var up = y;
        for (var k = 2; k >= 0; k--)
        {
            var start = up;
            var colour = k != 1;
            while (up >= 0 && IsDark(up) == colour && start - up <= 4 * module + 2)
            {
                up--;
            }
            runs[k] = start - up;
        }
        var down = y + 1;
        for (var k = 2; k <= 4; k++)
        {
            var start = down;
            var colour = k != 3;
            while (down < rows && IsDark(down) == colour && down - start <= 4 * module + 2)
            {
                down++;
            }
            runs[k] = (k == 2 ? runs[k] : 0) + (down - start);
        }
        if (Proportioned(runs[0], runs[1], runs[2], runs[3], runs[4]) is not { } across || across > 3 * module || across < module / 3)
        {
            return null;
        }
        return (((up + 1) + down) / 2f, (across * 3.5f) + 1);
    }

    private static void Add(List<Place> found, Place place)
    {
        for (var i = 0; i < found.Count; i++)
        {
            var p = found[i];
            if (Math.Abs(p.X - place.X) <= 2 * p.Module + 1 && Math.Abs(p.Y - place.Y) <= 2 * p.Module + 1)
            {
                found[i] = p with { HalfWidth = Math.Max(p.HalfWidth, place.HalfWidth), HalfHeight = Math.Max(p.HalfHeight, place.HalfHeight), Seen = p.Seen + 1 };
                return;
            }
        }
        found.Add(place);
    }

    /// <summary>
    /// The box a pattern may fill: a row through its middle spans less than the pattern when it is turned (up to a
    /// fifth at 22.5°), and tilt stretches it one way.
    /// </summary>
    private static Rect Box(Place p)
    {
        var reach = 1.25f * Math.Max(p.HalfWidth, p.HalfHeight);
        return new Rect((int)Math.Floor(p.X - reach), (int)Math.Floor(p.Y - reach), (int)Math.Ceiling(2 * reach) + 1, (int)Math.Ceiling(2 * reach) + 1);
    }

    private readonly record struct Place(float X, float Y, float HalfWidth, float HalfHeight, float Module, int Seen = 1);
}
