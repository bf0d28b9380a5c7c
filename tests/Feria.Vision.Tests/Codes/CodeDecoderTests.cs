using System.Numerics;
using Feria.Vision.Codes;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Vision.Tests.Codes;

public class CodeDecoderTests
{
    private static List<(string Name, string Expected)> Photos(string folder) =>
        Directory.GetFiles(TestData.Path("codes/" + folder), "*.png")
            .Select(png => (Path.GetFileName(png), File.ReadAllText(Path.ChangeExtension(png, ".txt"))))
            .ToList();

    [Theory]
    [InlineData("qrcode", CodeMode.Qr)]
    [InlineData("ean13", CodeMode.Barcode)]
    [InlineData("upca", CodeMode.Barcode)]
    [InlineData("code128", CodeMode.Barcode)]
    public void Every_code_photo_decodes_to_its_exact_text(string folder, CodeMode mode)
    {
        // Among them: Shift_JIS text, CR LF line breaks, an EAN add-on left out, a QR code in strong perspective.
        var decoder = new CodeDecoder(mode);
        var wrong = Photos(folder).Where(p =>
        {
            using var image = TestData.Image("codes/" + folder + "/" + p.Name);
            return decoder.Decode(image)?.Text != p.Expected;
        }).Select(p => p.Name).ToList();

        Assert.True(wrong.Count == 0, "not decoded: " + string.Join(", ", wrong));
    }

    [Theory]
    // The strong-perspective photo turned a little, scaled and blurred: a bent code whose fitted corners stray,
    // which zxing-cpp alone misses. The first reads only straightened with its edges sharpened, the next three
    // straightened; the others only with the code's surroundings enlarged (OpenCV's detector read the last two, and
    // not the first).
    [InlineData(-8, 0.9, 0.7)]
    [InlineData(-8, 1.1, 0.7)]
    [InlineData(-4, 1.1, 0.7)]
    [InlineData(8, 1.1, 0.7)]
    [InlineData(0, 0.9, 0.7)]
    [InlineData(-4, 1.1, 0)]
    [InlineData(4, 1.25, 0.7)]
    public void A_bent_code_in_strong_perspective_reads_by_its_finder_patterns(double degrees, double scale, double blur)
    {
        using var photo = TestData.Image("codes/qrcode/qrcode-3-21.png");
        using var rotation = Cv2.GetRotationMatrix2D(new Point2f(photo.Cols / 2f, photo.Rows / 2f), degrees, scale);
        using var varied = new Mat();
        Cv2.WarpAffine(photo, varied, rotation, photo.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
        if (blur > 0)
        {
            Cv2.GaussianBlur(varied, varied, new Size(0, 0), blur);
        }

        Assert.Equal(File.ReadAllText(TestData.Path("codes/qrcode/qrcode-3-21.txt")), new CodeDecoder(CodeMode.Qr).Decode(varied)?.Text);
    }

    [Fact]
    public void Pictures_without_a_code_and_codes_of_the_other_mode_give_nothing()
    {
        foreach (var mode in Enum.GetValues<CodeMode>())
        {
            var decoder = new CodeDecoder(mode);
            foreach (var name in new[] { "falsepositives-2-10.png", "falsepositives-2-25.png" })
            {
                using var image = TestData.Image("codes/none/" + name);
                Assert.Null(decoder.Decode(image));
            }
        }

        using var qr = CodeImages.Qr("https://feria.example/");
        using var ean = CodeImages.Ean13("7501031311309");
        Assert.Null(new CodeDecoder(CodeMode.Barcode).Decode(qr));
        Assert.Null(new CodeDecoder(CodeMode.Qr).Decode(ean));
        using var dot = new Mat(1, 1, MatType.CV_8UC1, Scalar.Black);
        Assert.Null(new CodeDecoder(CodeMode.Qr).Decode(dot));
    }

    [Theory]
    [InlineData(CodeMode.Qr, 0, 1)]
    [InlineData(CodeMode.Qr, 45, 1)]
    [InlineData(CodeMode.Qr, 135, 1)]
    [InlineData(CodeMode.Qr, 90, 0.5)]
    [InlineData(CodeMode.Qr, 315, 0.5)] // the far patterns too small for a look at half size
    [InlineData(CodeMode.Barcode, 20, 1)]
    [InlineData(CodeMode.Barcode, 45, 1)]
    [InlineData(CodeMode.Barcode, 90, 1)]
    [InlineData(CodeMode.Barcode, 137, 1)]
    [InlineData(CodeMode.Barcode, -70, 1)]
    [InlineData(CodeMode.Barcode, 45, 0.65)]
    [InlineData(CodeMode.Barcode, 225, 0.5)]
    public void Codes_turned_by_any_angle_and_tilted_away_decode(CodeMode mode, double degrees, double farEdge)
    {
        var text = mode == CodeMode.Qr ? "Café ñandú – ¡hola!" : "4006381333931";
        using var code = mode == CodeMode.Qr ? CodeImages.Qr(text, 4) : CodeImages.Ean13(text, 3);
        using var frame = farEdge == 1 ? CodeViews.Turned(code, degrees) : CodeViews.Tilted(code, degrees, farEdge);

        Assert.Equal(text, new CodeDecoder(mode).Decode(frame)?.Text);
    }

    [Fact]
    public void Codes_on_boxes_seen_by_the_virtual_camera_decode()
    {
        var box = new ProductBox("Cereal", "7501031311309", "https://feria.example/productos/cereal", 0);
        using var room = new VirtualRoom([], [box]);
        using var camera = new VirtualCamera(room);
        var barcode = new CodeDecoder(CodeMode.Barcode);
        var qr = new CodeDecoder(CodeMode.Qr);

        // Front label seen from the left and above; QR side seen at an angle from the right.
        camera.Pose = new CameraPose(new Vector3(-0.12f, 1.15f, 0.35f));
        camera.Pose.LookAt(room.FrontOf(box));
        Assert.Equal("7501031311309", barcode.Decode(camera.ReadFrame())?.Text);
        camera.Pose = new CameraPose(new Vector3(0.45f, 1.1f, 0.55f));
        camera.Pose.LookAt(room.SideOf(box));
        Assert.Equal("https://feria.example/productos/cereal", qr.Decode(camera.ReadFrame())?.Text);
    }
}
