using OpenCvSharp;

namespace Feria.Vision.Tests;

/// <summary>The shared test photos, found by walking up from the test binaries to the repository's neighbour folder.</summary>
internal static class TestData
{
    public static string Root { get; } = Locate();

    public static string Path(string relative) => System.IO.Path.Combine(Root, relative);

    public static Mat Image(string relative, ImreadModes mode = ImreadModes.Color)
    {
        var image = Cv2.ImRead(Path(relative), mode);
        Assert.False(image.Empty(), "missing test picture " + relative);
        return image;
    }

    private static string Locate()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("FERIA_TESTDATA");
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (var candidate in new[] { System.IO.Path.Combine(dir.FullName, "testdata"), System.IO.Path.Combine(dir.FullName, "shared", "testdata") })
            {
                if (Directory.Exists(System.IO.Path.Combine(candidate, "recognition")))
                {
                    return candidate;
                }
            }
        }

        throw new DirectoryNotFoundException("Test data not found; set FERIA_TESTDATA to its folder.");
    }
}
