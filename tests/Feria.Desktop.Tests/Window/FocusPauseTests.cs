/*
 * Feeds FocusPause one window state per frame and expects true once when focus is lost, false once
 * when it returns, and nothing before the first focused frame, as in "f m f".
 */
using Feria.Desktop.Window;

namespace Feria.Desktop.Tests.Window;

public sealed class FocusPauseTests
{
    [Theory]
    // focused/minimised per frame → reports
    [InlineData("F F f F", "true false")]
    [InlineData("F M F", "true false")]
    [InlineData("f f F f m F", "true false")]
    [InlineData("F f M f F", "true false")]
    [InlineData("f m f", "")]
    public void Losing_the_focus_or_minimising_pauses_and_coming_back_resumes(string frames, string expected)
    {
        var reports = new List<bool>();
        var focus = new FocusPause(reports.Add);
        foreach (var frame in frames.Split(' '))
        {
            focus.Update(focused: frame == "F", minimised: frame is "M" or "m");
        }
        Assert.Equal(expected, string.Join(' ', reports).ToLowerInvariant());
    }
}
