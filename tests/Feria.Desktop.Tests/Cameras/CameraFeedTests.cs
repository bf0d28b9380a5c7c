/*
 * Tests the feed that reads a camera in the background and hands its newest picture to the frame
 * loop. A counting source makes visible how many frames were read and which one was taken; the
 * last test uses the virtual camera with held keys. Because reading happens on another thread, the
 * tests poll with Until and do not assume when a frame arrives. A change to the source is asked
 * for through the feed, which numbers it, and it has taken effect for the viewer when ChangesShown
 * reaches that number.
 */
using Feria.Desktop.Server;
using System.Diagnostics;
using Feria.Desktop.Cameras;
using Feria.Desktop.Input;
using Feria.Vision.Cameras;
using Feria.Vision.Virtual;

namespace Feria.Desktop.Tests.Cameras;

public sealed class CameraFeedTests
{
    /// <summary>Frames of 2×1 RGB pixels whose first red value counts the frames read.</summary>
    private sealed class CountingSource : ICameraSource
    {
        /// <summary>
        /// Incremented where the feed reads and polled by the test's thread, hence the interlocked
        /// and volatile access.
        /// </summary>
        private int _reads;

        public int Reads => Volatile.Read(ref _reads);

        public int Width => 2;

        public int Height => 1;

        public double FramesPerSecond => 200;

        public CameraIntrinsics Intrinsics => CameraIntrinsics.Typical(2, 1);

        public int Offset { get; set; }

        public CameraFrame ReadFrame()
        {
            // The first pixel's red carries the low byte of the count and its green the current
            // Offset, so a picture tells when it was read and with which setting.
            var n = Interlocked.Increment(ref _reads);
            return new CameraFrame(TimeSpan.Zero, 2, 1, Intrinsics, PixelFormat.Rgb24, [(byte)n, (byte)Offset, 3, 4, 5, 6]);
        }

        CameraFrame? ICameraSource.ReadFrame() => ReadFrame();

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Polls every 5 ms and fails the test after 10 s. The condition may itself do work, such as
    /// taking the newest frame, and is then repeated on each poll.
    /// </summary>
    private static void Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the feed keeps delivering");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void The_newest_frame_is_taken_as_rgba_and_a_change_shows_once_a_frame_read_after_it_is_taken()
    {
        var source = new CountingSource();
        using var feed = new CameraFeed(source, _ => { });

        // A read is counted when it begins, so at four the fourth frame may still be on its way,
        // but the third has been delivered. That is why the red value below must be at least 3.
        Until(() => source.Reads >= 4);
        Assert.True(feed.TakeNewest());
        var picture = feed.Picture!;
        Assert.Equal((2, 1), (picture.Width, picture.Height));
        var pixels = picture.Pixels.ToArray();
        // The six RGB bytes n, 0, 3, 4, 5, 6 become n, 0, 3, 255, 4, 5, 6, 255. The first byte
        // varies and is checked separately.
        Assert.Equal(new byte[] { 0, 3, 255, 4, 5, 6, 255 }, pixels[1..]);
        Assert.True(pixels[0] >= 3, "older frames are skipped, the newest is taken");

        var change = feed.Change(s => ((CountingSource)s).Offset = 9);
        Until(() => feed.TakeNewest() && feed.ChangesShown >= change);
        Assert.Equal(9, feed.Picture!.Pixels.Span[1]);
        // The feed refills one picture object and does not hand out a new one per frame, so pixels
        // to be kept must be copied, as ToArray does above.
        Assert.Same(picture, feed.Picture);
    }

    [Fact]
    public void A_paused_feed_reads_nothing_until_resumed()
    {
        var source = new CountingSource();
        using var feed = new CameraFeed(source, _ => { });
        Until(() => source.Reads > 0);

        feed.Paused = true;
        // Gives a read already under way time to finish before the count is noted. At 200 frames a
        // second, the 100 ms that follow would otherwise bring about 20 more reads.
        Thread.Sleep(60);
        var whilePaused = source.Reads;
        Thread.Sleep(100);
        Assert.Equal(whilePaused, source.Reads);

        feed.Paused = false;
        Until(() => source.Reads > whilePaused);
    }

    [Fact]
    public void Held_keys_walk_and_turn_the_virtual_camera()
    {
        using var camera = CameraOpening.OpenVirtual(ShowCatalogue.Empty, "https://feria.example/");
        var start = camera.Pose.Position;
        using var feed = new CameraFeed(camera, _ => { });
        var keys = new ScriptedKeys();
        var walk = new VirtualCameraKeys(new VirtualCameraRig(feed));

        void Play(Key key, int frames)
        {
            // Each queued frame moves the camera by 1/60 s, and FramePassed then uses it up, so
            // the result depends on the frame count and not on real time.
            keys.Hold(key, frames);
            while (keys.QueuedFrames > 0)
            {
                walk.Update(keys, 1.0 / 60);
                keys.FramePassed();
            }
        }
        Play(Key.Right, 15);
        Play(Key.W, 30);
        // An empty change queued last serves as a marker: once it is shown, the turns and steps
        // queued before it have been applied and the pose is final.
        var last = feed.Change(_ => { });
        Until(() => feed.TakeNewest() && feed.ChangesShown >= last);

        Assert.Equal(15 * VirtualCameraKeys.DegreesPerSecond / 60, camera.Pose.HeadingDegrees, 3);
        Assert.Equal(-10, camera.Pose.PitchDegrees, 3);
        // 30 frames at 1/60 s are half a second of walking.
        Assert.Equal(0.5 * VirtualCameraKeys.MetresPerSecond, System.Numerics.Vector3.Distance(start, camera.Pose.Position), 3);
        var walked = camera.Pose.Position - start;
        // The 15 is the heading in degrees: 15 frames turn the camera by 15° at 60° a second, so
        // another turning speed would need another angle here. Heading 0 looks along +Z and
        // turning right leans towards +X. Y stays 0 although the camera is pitched down, so
        // walking keeps its height.
        Assert.Equal(Math.Tan(15 * Math.PI / 180), walked.X / walked.Z, 3);
        Assert.Equal(0, walked.Y, 3);
    }
}
