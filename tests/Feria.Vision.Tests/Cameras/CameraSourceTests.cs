/*
 * Checks the two camera sources through the frames they return. The virtual camera is read in a
 * demo room for timing, size and the brightness at the centre of the picture, which must follow
 * its pose. The file source must repeat a still picture and raise CameraOpenException for a path
 * that is missing or holds no picture.
 */
using Feria.Vision.Cameras;
using Feria.Vision.Virtual;

namespace Feria.Vision.Tests.Cameras;

public class CameraSourceTests
{
    [Fact]
    public void Virtual_camera_delivers_30_fps_timestamps_size_and_what_its_pose_faces()
    {
        using var room = DemoRoom.Create();
        using var camera = new VirtualCamera(room);
        var frames = Enumerable.Range(0, 3).Select(_ => camera.ReadFrame()).ToList();

        // A TimeSpan counts in steps of 100 ns and cannot hold 1/30 s exactly, hence the
        // tolerance.
        Assert.Equal([0.0, 1 / 30.0, 2 / 30.0], frames.Select(f => f.Timestamp.TotalSeconds), new ToleranceComparer(1e-6));
        Assert.All(frames, f => Assert.Equal((640, 480, 640 * 480 * 3), (f.Width, f.Height, f.Pixels.Length)));
        // Facing a poster the middle of the picture is the poster's white; turned to the floor it is not.
        camera.Pose.LookAt(room.CentreOf(room.Posters[0]));
        Assert.True(CentreBrightness(camera.ReadFrame()) > 180);
        camera.Pose.Turn(0, -80);
        Assert.True(CentreBrightness(camera.ReadFrame()) < 150);
    }

    [Fact]
    public void File_source_loops_a_picture_and_refuses_missing_or_unreadable_files_in_spanish()
    {
        using (var still = new FileSource(TestData.Path("recognition/box.png")))
        {
            var frames = Enumerable.Range(0, 3).Select(_ => still.ReadFrame()!).ToList();
            Assert.Equal((324, 223), (frames[2].Width, frames[2].Height));
            Assert.Equal(frames[0].Pixels, frames[2].Pixels);
        }

        var missing = Assert.Throws<CameraOpenException>(() => new FileSource("no-such-video.mp4"));
        Assert.Contains("cámara virtual", missing.UserMessage, StringComparison.Ordinal);
        // This file exists but does not decode, a different failure from the missing one; the Guid
        // keeps runs at the same time apart.
        var text = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".png");
        File.WriteAllText(text, "not a picture");
        try
        {
            Assert.Throws<CameraOpenException>(() => new FileSource(text));
        }
        finally
        {
            File.Delete(text);
        }
    }

    private static double CentreBrightness(CameraFrame frame)
    {
        using var gray = frame.ToGray();
        // At takes the row first, then the column.
        return gray.At<byte>(frame.Height / 2, frame.Width / 2);
    }

    private sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double x, double y) => Math.Abs(x - y) <= tolerance;

        /// <summary>
        /// Equal values must share a hash code, and two numbers within the tolerance could be
        /// hashed apart, so one constant serves for all.
        /// </summary>
        public int GetHashCode(double obj) => 0;
    }
}
