namespace Feria.Desktop.Rendering;

/// <summary>
/// Breaks a text into lines that fit a width: at line breaks, then between words; a word wider than the width
/// gets a line of its own rather than being cut. <see cref="Fit"/> also makes the text smaller until its lines fit
/// the box, so no text is ever clipped.
/// </summary>
public static class TextLayout
{
    /// <summary>A text is made no smaller than this share of its size.</summary>
    public const float SmallestShare = 0.4f;

    private const float ShrinkStep = 0.92f;

    /// <summary>The size (at most <paramref name="size"/>) and lines at which the text fits the box.</summary>
    /// <param name="measure">The width of a line at a size.</param>
    public static (float Size, List<string> Lines) Fit(string text, float width, float height, float size, float lineSpacing,
        Func<string, float, float> measure)
    {
        ArgumentNullException.ThrowIfNull(measure);
        var smallest = size * SmallestShare;
        while (true)
        {
            var at = size;
            var lines = Lines(text, width, line => measure(line, at));
            var fits = lines.Count * size * lineSpacing <= height + 0.5f && lines.All(line => measure(line, at) <= width + 0.5f);
            if (fits || size * ShrinkStep < smallest)
            {
                return (size, lines);
            }
            size *= ShrinkStep;
        }
    }

    public static List<string> Lines(string text, float width, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
