/*
 * Runs the command line in process to add an exhibitor and then a target, and reads what the
 * second command prints. Each theory row supplies a picture and says whether advice is expected: a
 * line-art logo rates well, a lone dot does not. Both commands work on the same temporary data
 * folder, and the exhibitor is added first because the target refers to it by slug.
 */
using Feria.Server.Cli;
using Feria.Server.Tests.Support;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Server.Tests.Recognition;

public sealed class TargetAddRatingTests
{
    /// <summary>
    /// Rows hold a factory, so the test itself creates its picture and disposes of it.
    /// </summary>
    public static TheoryData<string, Func<Mat>, bool> Logos() => new()
    {
        { "a rich line-art logo", () => SyntheticLogo.Create(seed: 9), false },
        { "a single dot on white", () => BareLogo(), true },
    };

    [Theory]
    [MemberData(nameof(Logos))]
    public async Task Target_add_prints_the_rating_and_advice_only_when_it_is_low(string what, Func<Mat> logo, bool advised)
    {
        using var folder = new TemporaryFolder();
        using var picture = logo();
        var file = Path.Combine(folder.Path, "logo.png");
        picture.ImWrite(file);
        await RunAsync(folder, "exhibitor", "add", "--slug", "cafe", "--name", "Café");

        var output = await RunAsync(folder, "target", "add", "--exhibitor", "cafe", "--image", file, "--name", "Logo");

        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var rating = Assert.Single(lines, l => l.StartsWith("Valoración para el reconocimiento: ", StringComparison.Ordinal));
        // Advice means any non-empty line after the rating: with the rating at index 1 of 2 lines,
        // 2 > 2 is false and none was given.
        Assert.True(advised == (lines.Length > Array.IndexOf(lines, rating) + 1), $"{what}: {output}");
        // Ratings of 0, 1 and 2 count as low.
        Assert.Equal(advised, rating.Contains("(0/5)", StringComparison.Ordinal) || rating.Contains("(1/5)", StringComparison.Ordinal)
            || rating.Contains("(2/5)", StringComparison.Ordinal));
    }

    private static Mat BareLogo()
    {
        var logo = new Mat(300, 300, MatType.CV_8UC3, Scalar.White);
        logo.Circle(new Point(150, 150), 20, Scalar.Black, -1);
        return logo;
    }

    private static async Task<string> RunAsync(TemporaryFolder folder, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = await ServerCommandLine.Build().Parse([.. args, "--data-dir", folder.Path]).InvokeAsync(new() { Output = output, Error = error });
        Assert.True(exit == 0, error.ToString());
        return output.ToString();
    }
}
