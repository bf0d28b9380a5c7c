/*
 * Checks that the log stays bounded in two ways: overlong lines are cut, and old lines are dropped
 * once its capacity is reached.
 */
using Feria.Engine.Logging;

namespace Feria.Engine.Tests.Logging;

public sealed class LogTests
{
    [Fact]
    public void A_line_holding_a_huge_answer_is_cut_in_memory_and_in_the_echo()
    {
        using var echo = new StringWriter();
        var log = new Log(echo);
        var body = new string('x', 50 * 1024 * 1024);

        log.Info("Received: " + body);
        log.Info("Received: {}");

        var cut = log.Lines[0];
        Assert.StartsWith("Received: xxx", cut, StringComparison.Ordinal);
        // The note counts the characters left out: 10 for the prefix plus 52,428,800 for the body,
        // less the maximum line length.
        Assert.EndsWith($" … ({"Received: ".Length + body.Length - Log.MaxLineLength} more characters)", cut, StringComparison.Ordinal);
        Assert.True(cut.Length < Log.MaxLineLength + 64);
        // The echo holds both lines, so the limit shows that the huge one was cut there too.
        Assert.True(echo.ToString().Length < 2 * Log.MaxLineLength);
        Assert.Equal("Received: {}", log.Lines[1]);
    }

    [Fact]
    public void Old_lines_give_way_when_the_log_is_full()
    {
        var log = new Log(capacity: 10);
        for (var i = 0; i < 25; i++)
        {
            log.Info("line " + i);
        }

        // The capacity is an upper bound, not an exact count; what matters is that the newest line
        // stays last.
        Assert.True(log.Lines.Count <= 10);
        Assert.Equal("line 24", log.Lines[^1]);
        Assert.DoesNotContain("line 0", log.Lines);
    }
}
