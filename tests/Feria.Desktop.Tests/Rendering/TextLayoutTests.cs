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
}
