/*
 * Checks how a progress fraction and a factor become a percentage: with the SceneLoads factor 0.9
 * already reads as 100%, while with Downloads only 1.0 does.
 */
using Feria.Engine.Text;

namespace Feria.Engine.Tests.Text;

public class ProgressTextTests
{
    [Theory]
    [InlineData(0.9, ProgressText.SceneLoads, "100%")]
    [InlineData(0.0, ProgressText.SceneLoads, "0%")]
    [InlineData(0.5, ProgressText.Downloads, "50%")]
    [InlineData(0.125, ProgressText.Downloads, "12%")]  // 12.5: halves go to the even neighbour
    [InlineData(0.135, ProgressText.Downloads, "14%")]
    [InlineData(1.0, ProgressText.Downloads, "100%")]
    public void Formats_a_whole_percentage(double progress, double factor, string expected)
        => Assert.Equal(expected, ProgressText.Format(progress, factor));
}
