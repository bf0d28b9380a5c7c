/*
 * Builds the SVG as one string: the frame and title first, then up to three horizontal scale
 * lines, then one bar per entry with its count as a tooltip. Bars and lines share one scale, in
 * which the largest count fills the plot height. Numbers are formatted with the invariant culture,
 * because a decimal comma would break the SVG coordinates.
 */
using System.Globalization;
using System.Security;
using System.Text;

namespace Feria.Server.Visits;

/// <summary>A bar chart of visits drawn on the server as SVG, in the app's colours, with the counts as text for readers.</summary>
public static class VisitChart
{
    private const int Width = 960;
    private const int Height = 240;
    private const int Left = 44;
    private const int Bottom = 36;
    private const int Top = 16;

    /// <param name="labelEvery">Every how many bars the label under it is written.</param>
    public static string Svg(string title, IReadOnlyList<(string Label, long Count)> bars, int labelEvery)
    {
        ArgumentNullException.ThrowIfNull(bars);
        // At least 1, so that an empty list or all-zero counts do not divide by zero below.
        var max = Math.Max(1, bars.Count == 0 ? 1 : bars.Max(b => b.Count));
        // Each bar's share of the width: 960 - 44 - 8 leaves 908, so 24 bars get about 37.8 each.
        var step = (Width - Left - 8) / (double)Math.Max(1, bars.Count);
        var plot = Height - Bottom - Top;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture,
            $"<svg class=\"grafica\" viewBox=\"0 0 {Width} {Height}\" role=\"img\" aria-label=\"{Escape(title)}\" xmlns=\"http://www.w3.org/2000/svg\">");
        svg.Append(CultureInfo.InvariantCulture, $"<title>{Escape(title)}</title>");
        // Distinct drops the repeated line when max is 1, where max / 2 is also 0.
        foreach (var tick in new[] { 0, max / 2, max }.Distinct())
        {
            // SVG's y grows downwards, so height is subtracted from the base line at 204: with max
            // 10, ticks 0, 5 and 10 lie at 204, 110 and 16.
            var y = Top + plot - (plot * tick / (double)max);
            svg.Append(CultureInfo.InvariantCulture,
                $"<line x1=\"{Left}\" x2=\"{Width - 8}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\" stroke=\"#dde3f0\"/>" +
                $"<text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\" font-size=\"12\" fill=\"#5b6075\">{tick}</text>");
        }
        for (var i = 0; i < bars.Count; i++)
        {
            var (label, count) = bars[i];
            var h = plot * count / (double)max;
            var x = Left + (i * step);
            // The bar gives up one unit on each side as a gap, but stays at least 1 wide when
            // there are many bars.
            svg.Append(CultureInfo.InvariantCulture,
                $"<rect x=\"{x + 1:0.#}\" y=\"{Top + plot - h:0.#}\" width=\"{Math.Max(1, step - 2):0.#}\" height=\"{h:0.#}\" fill=\"#14a3a3\">" +
                $"<title>{Escape(label)}: {count}</title></rect>");
            // With labelEvery 6, bars 0, 6, 12 and 18 are labelled; it must not be 0 when there
            // are bars.
            if (i % labelEvery == 0)
            {
                svg.Append(CultureInfo.InvariantCulture,
                    $"<text x=\"{x + (step / 2):0.#}\" y=\"{Height - Bottom + 18}\" text-anchor=\"middle\" font-size=\"12\" fill=\"#1e2233\">{Escape(label)}</text>");
            }
        }
        svg.Append("</svg>");
        return svg.ToString();
    }

    private static string Escape(string text) => SecurityElement.Escape(text);
}
