using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>How well a picture will be recognised and tracked, 0 to 5, with advice for its owner when it is low.</summary>
public sealed record TargetRating(int Stars, string Advice)
{
    private const int Grid = 4;
    private const int RichFeatureCount = 400;

    /// <summary>The rating a picture (BGR, BGRA or grey) gets when it is registered.</summary>
    public static TargetRating Of(Mat image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var gray = FeatureExtractor.ToGray(image);
        using var features = FeatureExtractor.FromReference(gray);
        return Of(features.Points, image.Cols, image.Rows);
    }

    /// <summary>The stars as the app shows them, e.g. "★★★☆☆".</summary>
    public string StarText => new string('★', Stars) + new string('☆', 5 - Stars);

    internal static TargetRating Of(IReadOnlyList<Point2f> points, int width, int height)
    {
        var richness = Math.Min(1.0, points.Count / (double)RichFeatureCount);
        var cells = new int[Grid * Grid];
        foreach (var p in points)
        {
            var cx = Math.Clamp((int)(p.X * Grid / width), 0, Grid - 1);
            var cy = Math.Clamp((int)(p.Y * Grid / height), 0, Grid - 1);
            cells[(cy * Grid) + cx]++;
        }

        var spread = cells.Count(c => c >= 3) / (double)cells.Length;
        var stars = (int)Math.Round(5 * Math.Sqrt(richness * spread));
        var advice = stars >= 3 ? ""
            : richness <= spread ? "La imagen tiene pocos detalles: añada contraste, texto o formas con esquinas para que se reconozca bien."
            : "Los detalles se concentran en una zona de la imagen: use una imagen con detalles repartidos por toda su superficie.";
        return new TargetRating(stars, advice);
    }
}
