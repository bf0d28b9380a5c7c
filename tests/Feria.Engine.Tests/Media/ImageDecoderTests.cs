/*
 * Checks that decoding picture bytes into a texture either replaces its size and pixels or leaves
 * it untouched. Real image files and a generated picture at the pixel cap must decode. Broken,
 * cut-off or oversized input must return false without costing memory near the decoded size. Byte
 * arrays come from test files, from generated PNGs and from a header patched in place.
 */
using Feria.Engine.Media;
using Feria.TestSupport;

namespace Feria.Engine.Tests.Media;

public class ImageDecoderTests
{
    [Theory]
    [InlineData("recognition/box.png", 324, 223)]
    [InlineData("recognition/aero1.jpg", 640, 480)]
    public void A_picture_takes_its_size_and_pixels(string file, int width, int height)
    {
        var texture = new Texture(1, 1);

        Assert.True(ImageDecoder.TryDecodeInto(texture, File.ReadAllBytes(TestFiles.Path(file))));

        Assert.Equal((width, height), (texture.Width, texture.Height));
        // A correct size alone could hide a blank buffer, so at least one byte must be non-zero.
        Assert.Contains(texture.Pixels.ToArray(), b => b != 0);
    }

    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "empty", [] },
        { "HTML error page", "<html><body>404 Not Found</body></html>"u8.ToArray() },
        { "cut-off PNG", File.ReadAllBytes(TestFiles.Path("recognition/box.png"))[..200] },
        { "PNG header declaring 100000×100000", HugePngHeader() },
        { "whole 8000×8000 PNG of 60 KB", HostilePictures.Png(8000, 8000) },
        { "whole PNG one row past 4096×4096", HostilePictures.Png(4096, 4097) },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Bytes_that_are_no_usable_picture_leave_the_texture_as_it_was(string what, byte[] data)
    {
        var texture = new Texture(1, 1);
        // The version is compared as well as the size, because a rewrite at 1×1 would leave the
        // size unchanged.
        var before = texture.Version;

        var allocated = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(ImageDecoder.TryDecodeInto(texture, data), what);
        // Refused from the header: nothing near the picture's decoded size was allocated.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 4L << 20);
        Assert.Equal((1, 1, before), (texture.Width, texture.Height, texture.Version));
    }

    /// <summary>
    /// Counterpart of the 4096×4097 case: 4096 × 4096 = 16,777,216 pixels is still accepted, one
    /// more row is not.
    /// </summary>
    [Fact]
    public void A_whole_picture_at_the_pixel_cap_is_decoded()
        => Assert.True(ImageDecoder.TryDecodeInto(new Texture(1, 1), HostilePictures.Png(4096, 4096)));

    private static byte[] HugePngHeader()
    {
        var png = File.ReadAllBytes(TestFiles.Path("recognition/box.png"));
        // Width and height sit big-endian at bytes 16..23 of the IHDR chunk.
        BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(100_000)).CopyTo(png, 16);
        BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(100_000)).CopyTo(png, 20);
        return png;
    }
}
