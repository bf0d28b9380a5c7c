/*
 * Loads test pictures by relative path and fails the test at once on an unreadable one, as ImRead
 * returns an empty Mat instead of throwing.
 */
using Feria.TestSupport;
using OpenCvSharp;

namespace Feria.Vision.Tests;

/// <summary>The test photos of tests/data, read as OpenCV pictures.</summary>
internal static class TestData
{
    public static string Path(string relative) => TestFiles.Path(relative);

    public static Mat Image(string relative, ImreadModes mode = ImreadModes.Color)
    {
        var image = Cv2.ImRead(Path(relative), mode);
        Assert.False(image.Empty(), "unreadable test picture " + relative);
        return image;
    }
}
