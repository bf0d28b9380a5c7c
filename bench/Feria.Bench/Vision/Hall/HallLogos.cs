/*
 * Draws made-up logos from an index, so that the same index gives the same picture again. KindOf
 * picks the kind; wordmarks and shape logos are first described by a style record and then drawn
 * by Render, while Photo paints straight into the picture. The LookAlike methods change a style,
 * and their result goes through the same Render. Each style comes from one seeded Random, so the
 * order and number of draws decide the look. The caller owns the returned pictures.
 */
using OpenCvSharp;

namespace Feria.Bench.Vision.Hall;

/// <summary>The three kinds of exhibitor logo a hall shows.</summary>
internal enum LogoKind
{
    Text,
    Shapes,
    Photo,
}

/// <summary>
/// Exhibitors' logos made for this benchmark only, unlike the line-art logos the tests register: wordmarks in
/// several fonts and colours, flat filled shapes, and photo-like pictures. Each is described by a style first, so a
/// look-alike can keep a registered logo's style and change only part of it.
/// </summary>
internal static class HallLogos
{
    /// <summary>
    /// Words are picked by position, so adding or reordering entries changes the wordmarks of
    /// existing indexes.
    /// </summary>
    private static readonly string[] Syllables =
        ["MA", "RI", "TO", "LEN", "CA", "SO", "VER", "DI", "NU", "PLA", "TEX", "RO", "GA", "MEN", "LU", "BRA", "FE", "QUI", "ZA", "NOR", "TI", "VAL", "SE", "COR"];

    private static readonly HersheyFonts[] Fonts =
        [HersheyFonts.HersheySimplex, HersheyFonts.HersheyDuplex, HersheyFonts.HersheyComplex, HersheyFonts.HersheyTriplex, HersheyFonts.HersheyScriptSimplex];

    /// <summary>
    /// Relies on the order of the enum: index 0 is text, 1 shapes, 2 a photo, 3 text again.
    /// </summary>
    public static LogoKind KindOf(int index) => (LogoKind)(index % 3);

    public static Mat Create(int index) => KindOf(index) switch
    {
        LogoKind.Text => Render(TextStyle(index)),
        LogoKind.Shapes => Render(ShapeStyle(index)),
        _ => Photo(index),
    };

    /// <summary>A wordmark: one word, its font, weight, colours, an optional band and a smaller tagline.</summary>
    public sealed record Wordmark(string Word, HersheyFonts Font, bool Italic, int Weight, Scalar Ink, Scalar Paper, bool Band, string Tagline);

    public static Wordmark TextStyle(int index)
    {
        // For a large index the product wraps around instead of throwing, which is good enough for
        // a seed.
        var random = new Random(unchecked((index * 7919) + 17));
        // Three or four syllables of two or three letters make a word of 6 to 12 letters.
        var word = string.Concat(Enumerable.Range(0, random.Next(3, 5)).Select(_ => Syllables[random.Next(Syllables.Length)]));
        // Half of the logos get no tagline and skip its draws, so the colours that follow depend
        // on this choice too.
        var tagline = random.Next(2) == 0 ? "" : string.Concat(Enumerable.Range(0, 2).Select(_ => Syllables[random.Next(Syllables.Length)])) + " " + (2000 + random.Next(27));
        // Dark channels stay below 110 and light ones start at 200, so ink and paper differ by at
        // least 91 in each channel, whichever way round they are used.
        var dark = new Scalar(random.Next(10, 110), random.Next(10, 110), random.Next(10, 110));
        var light = new Scalar(random.Next(200, 256), random.Next(200, 256), random.Next(200, 256));
        var inverted = random.Next(4) == 0;
        return new Wordmark(word, Fonts[random.Next(Fonts.Length)], random.Next(4) == 0, random.Next(2, 5), inverted ? light : dark, inverted ? dark : light, random.Next(3) == 0, tagline);
    }

    /// <summary>The same wordmark with another word that keeps <paramref name="kept"/> letters of the first in place.</summary>
    public static Wordmark LookAlike(Wordmark original, int kept, int seed)
    {
        var random = new Random(seed);
        var letters = original.Word.ToCharArray();
        // The kept letters form one run at a random place: of 8 letters with 5 kept, it starts at
        // 0 to 3.
        var start = random.Next(0, letters.Length - kept + 1);
        for (var i = 0; i < letters.Length; i++)
        {
            if (i < start || i >= start + kept)
            {
                char other;
                // Draws again until the letter differs, so that no more letters stay in place than
                // asked for.
                do
                {
                    other = (char)('A' + random.Next(26));
                }
                while (other == letters[i]);
                letters[i] = other;
            }
        }

        // Without the tagline Render makes the logo 200 pixels high, even if the first one had
        // 260.
        return original with { Word = new string(letters), Tagline = "" };
    }

    public static Mat Render(Wordmark style)
    {
        const int width = 640;
        var height = style.Tagline.Length > 0 ? 260 : 200;
        var logo = new Mat(height, width, MatType.CV_8UC3, style.Paper);
        var font = style.Italic ? style.Font | HersheyFonts.Italic : style.Font;
        // Fit the word to the width, leaving a margin.
        var size = Cv2.GetTextSize(style.Word, font, 1, style.Weight, out _);
        // The word is measured at scale 1 and enlarged until it meets the first limit, 580 pixels
        // wide or 120 high. A size of 200 by 22 allows 2.9 and 5.5, so the scale is 2.9.
        var scale = Math.Min((width - 60.0) / size.Width, 120.0 / size.Height);
        // Strokes thicken with the scale: at 2.9 a weight of 3 is drawn as 6. PutText below must
        // use the same thickness, or the measured width no longer centres the word.
        size = Cv2.GetTextSize(style.Word, font, scale, style.Weight * (int)Math.Ceiling(scale / 2), out _);
        var baseline = 40 + size.Height + 20;
        if (style.Band)
        {
            logo.Rectangle(new Rect(0, baseline + 14, width, 10), style.Ink, -1);
        }

        logo.PutText(style.Word, new Point((width - size.Width) / 2, baseline), font, scale, style.Ink, style.Weight * (int)Math.Ceiling(scale / 2), LineTypes.AntiAlias);
        if (style.Tagline.Length > 0)
        {
            var small = Cv2.GetTextSize(style.Tagline, HersheyFonts.HersheySimplex, 1.1, 2, out _);
            logo.PutText(style.Tagline, new Point((width - small.Width) / 2, height - 30), HersheyFonts.HersheySimplex, 1.1, style.Ink, 2, LineTypes.AntiAlias);
        }

        return logo;
    }

    /// <summary>One flat element of a shapes logo.</summary>
    public sealed record Shape(int Type, Point Centre, int Size, double Angle, Scalar Colour, bool Filled);

    public sealed record ShapeMark(Scalar Paper, IReadOnlyList<Shape> Shapes);

    public static ShapeMark ShapeStyle(int index)
    {
        var random = new Random(unchecked((index * 104729) + 5));
        var paper = random.Next(3) == 0 ? new Scalar(random.Next(150, 256), random.Next(150, 256), random.Next(150, 256)) : Scalar.White;
        var palette = Enumerable.Range(0, 3).Select(_ => new Scalar(random.Next(0, 200), random.Next(0, 200), random.Next(0, 200))).ToArray();
        // The list is built at once because a lazy sequence would draw new shapes each time it is
        // enumerated.
        var shapes = Enumerable.Range(0, random.Next(4, 8)).Select(_ => RandomShape(random, palette)).ToList();
        return new ShapeMark(paper, shapes);
    }

    /// <summary>The same paper and colours keeping <paramref name="kept"/> of the shapes, the others new.</summary>
    public static ShapeMark LookAlike(ShapeMark original, int kept, int seed)
    {
        var random = new Random(seed);
        // Only colours that the first logo's shapes really use are offered, which may be fewer
        // than its palette had.
        var palette = original.Shapes.Select(s => s.Colour).Distinct().ToArray();
        // The first shapes are kept and the new ones are drawn over them: of 6 shapes with 4 kept,
        // 2 are new. Asking to keep more than there are throws.
        var shapes = original.Shapes.Take(kept).Concat(Enumerable.Range(0, original.Shapes.Count - kept).Select(_ => RandomShape(random, palette))).ToList();
        return original with { Shapes = shapes };
    }

    /// <summary>
    /// Arguments are evaluated from left to right, so their order is also the order of the draws. A
    /// centre near the margin with a large size may run past the edge, where drawing clips it.
    /// </summary>
    private static Shape RandomShape(Random random, Scalar[] palette) =>
        new(random.Next(5), new Point(random.Next(70, 430), random.Next(70, 330)), random.Next(30, 110), random.Next(0, 360), palette[random.Next(palette.Length)], random.Next(3) != 0);

    public static Mat Render(ShapeMark style)
    {
        var logo = new Mat(400, 500, MatType.CV_8UC3, style.Paper);
        foreach (var s in style.Shapes)
        {
            // OpenCV fills the circle at -1; an outline takes a sixth of the radius, 10 pixels for
            // size 60.
            var thickness = s.Filled ? -1 : Math.Max(4, s.Size / 6);
            switch (s.Type)
            {
                case 0:
                    logo.Circle(s.Centre, s.Size, s.Colour, thickness, LineTypes.AntiAlias);
                    break;
                case 1:
                    logo.FillConvexPoly(Polygon(s, 3), s.Colour, LineTypes.AntiAlias);
                    break;
                case 2:
                    // A star is not convex, so it needs the general polygon fill.
                    logo.FillPoly([Star(s)], s.Colour, LineTypes.AntiAlias);
                    break;
                case 3:
                    // An open arc of 240 degrees on an ellipse half as high as it is wide, turned
                    // by the shape's angle.
                    logo.Ellipse(s.Centre, new Size(s.Size, s.Size / 2), s.Angle, 0, 240, s.Colour, Math.Max(6, s.Size / 5), LineTypes.AntiAlias);
                    break;
                default:
                    logo.FillConvexPoly(Polygon(s, 4), s.Colour, LineTypes.AntiAlias);
                    break;
            }
        }

        return logo;
    }

    /// <summary>
    /// The corners lie on a circle of radius Size, so a four-sided shape at angle 0 stands on its
    /// tip.
    /// </summary>
    private static Point[] Polygon(Shape s, int sides) =>
        Enumerable.Range(0, sides).Select(i => At(s, s.Size, s.Angle + (360.0 * i / sides))).ToArray();

    /// <summary>
    /// Ten points 36 degrees apart alternate between tip and notch: size 100 gives radii 100 and
    /// 45, a star with five tips.
    /// </summary>
    private static Point[] Star(Shape s) =>
        Enumerable.Range(0, 10).Select(i => At(s, i % 2 == 0 ? s.Size : s.Size * 0.45, s.Angle + (36.0 * i))).ToArray();

    private static Point At(Shape s, double radius, double degrees) =>
        new(s.Centre.X + (int)(radius * Math.Cos(degrees * Math.PI / 180)), s.Centre.Y + (int)(radius * Math.Sin(degrees * Math.PI / 180)));

    /// <summary>
    /// A photo-like picture: colour noise summed over octaves (1/f, as natural pictures are), soft objects and a few
    /// hard edges, then fine grain.
    /// </summary>
    public static Mat Photo(int index)
    {
        var random = new Random(unchecked((index * 15485863) + 3));
        const int width = 560;
        const int height = 420;
        using var sum = new Mat(height, width, MatType.CV_32FC3, Scalar.All(0));
        var amplitude = 90.0;
        // Six layers from 3 to 96 cells across, each twice as fine and 0.6 times as strong as the
        // one before: 90, 54, 32 and so on down to 7.
        for (var cells = 3; cells <= 96; cells *= 2, amplitude *= 0.6)
        {
            // The rows follow the picture's proportions, and the extra one makes up for the
            // integer division: 3 cells across give 2 + 1 rows, 96 give 72 + 1.
            using var coarse = new Mat(cells * height / width + 1, cells, MatType.CV_32FC3);
            // A seeded generator of its own: the global one would give another picture on every call.
            new RNG((ulong)((index * 31) + cells)).Fill(coarse, DistributionType.Normal, Scalar.All(0), Scalar.All(amplitude));
            using var up = new Mat();
            Cv2.Resize(coarse, up, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
            Cv2.Add(sum, up, sum);
        }

        var photo = new Mat();
        // The noise varies around zero, so 128 moves it to mid-gray; values that still fall
        // outside 0 to 255 are clamped.
        sum.ConvertTo(photo, MatType.CV_8UC3, 1, 128);
        for (var i = 0; i < random.Next(6, 12); i++)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            var centre = new Point(random.Next(width), random.Next(height));
            if (random.Next(2) == 0)
            {
                photo.Ellipse(centre, new Size(random.Next(15, 90), random.Next(15, 90)), random.Next(180), 0, 360, colour, -1, LineTypes.AntiAlias);
            }
            else
            {
                photo.Rectangle(new Rect(centre.X, centre.Y, random.Next(20, 120), random.Next(20, 120)), colour, -1, LineTypes.AntiAlias);
            }
        }

        // Softens the objects' edges before the grain is added, so that the grain itself stays
        // sharp.
        Cv2.GaussianBlur(photo, photo, new Size(0, 0), 1.2);
        HallCamera.AddNoise(photo, index, 6);
        return photo;
    }
}
