using Feria.Desktop.Rendering;

namespace Feria.Desktop.Tests.Rendering;

public sealed class TextLayoutTests
{
    // One unit per character, so widths are lengths.
    private static float Measure(string text) => text.Length;

    [Theory]
    [InlineData("", 10, new[] { "" })]
    [InlineData("uno dos tres", 20, new[] { "uno dos tres" })]
    [InlineData("uno dos tres", 7, new[] { "uno dos", "tres" })]
    [InlineData("extraordinario sí", 5, new[] { "extraordinario", "sí" })]
    [InlineData("a\nb c\r\nd", 10, new[] { "a", "b c", "d" })]
    public void Breaks_at_line_breaks_then_between_words_without_cutting_a_word(string text, float width, string[] lines)
        => Assert.Equal(lines, TextLayout.Lines(text, width, Measure));

    // One unit per character at size 1.
    private static float MeasureAt(string text, float size) => text.Length * size;

    [Theory]
    // text, box width, box height, size: the size it is drawn at and its lines
    [InlineData("uno dos", 10, 2, 1, 1f, new[] { "uno dos" })]
    [InlineData("Lee códigos QR y de barras", 20, 1, 1, 0.7164f, new[] { "Lee códigos QR y de barras" })]
    [InlineData("extraordinario", 10, 5, 1, 0.7164f, new[] { "extraordinario" })]
    [InlineData("palabra", 1, 1, 1, 0.4344f, new[] { "palabra" })]
    public void A_text_too_large_for_its_box_is_made_smaller_until_it_fits_but_no_smaller_than_a_share_of_it(
        string text, float width, float height, float size, float drawnAt, string[] lines)
    {
        var (fitted, broken) = TextLayout.Fit(text, width, height, size, 1, MeasureAt);

        Assert.Equal(lines, broken);
        Assert.InRange(fitted, drawnAt * 0.95f, drawnAt * 1.05f);
        Assert.True(fitted >= size * TextLayout.SmallestShare);
    }
}
