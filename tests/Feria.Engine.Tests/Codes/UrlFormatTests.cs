/*
 * Checks which texts count as URL-like: a dot with word characters directly on both sides is
 * enough, wherever it stands.
 */
using Feria.Engine.Codes;

namespace Feria.Engine.Tests.Codes;

public class UrlFormatTests
{
    /// <summary>
    /// Digits and accented letters count as word characters, so "1.5" passes, while "dot." and
    /// ".dot" each lack a neighbour.
    /// </summary>
    [Theory]
    [InlineData("example.com", true)]
    [InlineData("1.5", true)]
    [InlineData("feria.example/stand/7?x=1", true)]
    [InlineData("HTTPS://FERIA.EXAMPLE", true)]
    [InlineData("see a-b.c_d in the middle", true)]
    [InlineData("añadir.ñu", true)]
    [InlineData("4006381333931", false)]
    [InlineData("word", false)]
    [InlineData("dot.", false)]
    [InlineData(".dot", false)]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Two_word_runs_joined_by_a_dot_anywhere_make_a_text_url_like(string? text, bool urlLike)
        => Assert.Equal(urlLike, UrlFormat.IsUrlLike(text));
}
