/*
 * Checks how an address is turned into a local file name: everything after the last slash, with a
 * query kept as part of the name.
 */
using Feria.App.Core;

namespace Feria.App.Tests.Core;

public class LocalFileNameTests
{
    [Theory]
    [InlineData("https://feria.example/assets/logo.png", "logo.png")]
    [InlineData("https://feria.example/a/logo.png?v=2", "logo.png?v=2")]
    [InlineData("logo.png", "logo.png")]
    public void The_name_is_what_follows_the_last_slash(string address, string expected)
    {
        Assert.True(LocalFileName.TryOf(address, out var name));
        Assert.Equal(expected, name);
    }

    /// <summary>
    /// An empty name and the dot names point to a folder, a backslash can act as a path separator,
    /// and a null character cannot be part of a file name.
    /// </summary>
    [Theory]
    [InlineData("https://feria.example/assets/")]
    [InlineData("https://feria.example/assets/.")]
    [InlineData("https://feria.example/assets/..")]
    [InlineData("https://feria.example/..\\..\\etc\\passwd")]
    [InlineData("https://feria.example/a\0b")]
    public void A_name_that_cannot_be_a_plain_file_is_refused(string address)
        => Assert.False(LocalFileName.TryOf(address, out _));
}
