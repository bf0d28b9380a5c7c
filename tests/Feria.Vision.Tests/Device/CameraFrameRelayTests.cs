/*
 * Follows numbered frames from a CameraFrameRelay to its two kinds of reader, a
 * RelayedCameraSource and a FrameDeviceCamera. Each reader keeps its own place in the stream, so a
 * frame taken by one is still new to the other. The second test publishes while a reader on
 * another thread is asking.
 */
using Feria.Vision.Cameras;
using Feria.Vision.Device;

namespace Feria.Vision.Tests.Device;

public sealed class CameraFrameRelayTests
{
    /// <summary>
    /// The first byte carries the number, which is how the tests tell frames apart, so n must stay
    /// below 256.
    /// </summary>
    private static CameraFrame Frame(int n) =>
        new(TimeSpan.FromSeconds(n), 2, 1, CameraIntrinsics.Typical(2, 1), PixelFormat.Rgb24, [(byte)n, 0, 0, 0, 0, 0]);

    private sealed class Device : ICameraSource
    {
        public int Width => 2;
        public int Height => 1;
        public double FramesPerSecond => 30;
        public CameraIntrinsics Intrinsics => CameraIntrinsics.Typical(2, 1);
        public CameraFrame? ReadFrame() => throw new InvalidOperationException("the relay's readers never read the device");
        /// <summary>
        /// The tests dispose the engine through using, so a source that passed the call on to its
        /// device would fail them here.
        /// </summary>
        public void Dispose() => throw new InvalidOperationException("the device is its reader's to close");
    }

    [Fact]
    public void Each_reader_takes_each_newest_frame_once_and_a_late_one_skips_to_the_newest()
    {
        var relay = new CameraFrameRelay();
        using var engine = new RelayedCameraSource(relay, new Device());
        var scanner = new FrameDeviceCamera(relay);

        Assert.Null(engine.ReadFrame());
        relay.Publish(Frame(1));
        // Opening comes after frame 1 is published, which puts that frame behind the scanner while
        // the engine can still take it.
        scanner.Open();
        Assert.Null(scanner.TakePicture()); // from before the opening
        Assert.Equal(1, engine.ReadFrame()!.Pixels[0]);
        Assert.Null(engine.ReadFrame());

        relay.Publish(Frame(2));
        relay.Publish(Frame(3));
        Assert.Equal(3, engine.ReadFrame()!.Pixels[0]);
        var picture = scanner.TakePicture()!;
        // The frame went in with three bytes a pixel; the fourth, 255, shows the picture comes out
        // as RGBA, opaque.
        Assert.Equal((2, 1, (byte)3, (byte)255), (picture.Width, picture.Height, picture.Pixels.Span[0], picture.Pixels.Span[3]));
        Assert.Null(scanner.TakePicture());
        scanner.Close();
        relay.Publish(Frame(4));
        Assert.Null(scanner.TakePicture());
    }

    [Fact]
    public async Task A_reader_waiting_for_the_next_frame_gets_it_when_it_is_published()
    {
        var relay = new CameraFrameRelay();
        using var engine = new RelayedCameraSource(relay, new Device());
        // Each read waits a while for a frame; a loaded machine may start the reader late or publish late.
        var read = Task.Run(() => Enumerable.Range(0, 100).Select(_ => engine.ReadFrame()).FirstOrDefault(f => f is not null));
        // Gives the reader time to be waiting already. Should it start later, the frame is still
        // unread and its first read takes it.
        await Task.Delay(20);
        relay.Publish(Frame(7));
        Assert.Equal(7, (await read)!.Pixels[0]);
    }
}
