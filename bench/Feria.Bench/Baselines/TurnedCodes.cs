using System.Globalization;
using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Bench.Baselines;

/// <summary>
/// How many turned codes our decoder and <see cref="ZXingAlone"/> each read: a QR code and an EAN-13 label in a
/// 640×480 frame, turned in 15° steps all the way round and slightly blurred, plus the box label and QR side seen at
/// an angle by the virtual camera. Run: dotnet run -c Release --project bench/Feria.Bench -- decode-turned
/// </summary>
internal static class TurnedCodes
{
    private const int StepDegrees = 15;
    private static readonly Scalar Background = new(170, 180, 175);

    public static int Run()
    {
        var frames = new CodeFrames();
        foreach (var mode in Enum.GetValues<CodeMode>())
        {
            var text = mode == CodeMode.Qr ? "Café ñandú – ¡hola!" : "4006381333931";
            var ours = new CodeDecoder(mode);
            var zxing = new ZXingAlone(mode);
            var (oursRead, zxingRead, angles) = (0, 0, 0);
            using var code = mode == CodeMode.Qr ? CodeImages.Qr(text, 4) : CodeImages.Ean13(text, 3);
            for (var degrees = 0; degrees < 360; degrees += StepDegrees, angles++)
            {
                using var turned = Turned(code, degrees);
                oursRead += ours.Decode(turned)?.Text == text ? 1 : 0;
                zxingRead += zxing.Decode(turned) == text ? 1 : 0;
            }
            var (box, boxText) = mode == CodeMode.Qr ? (frames.Qr, frames.QrText) : (frames.Barcode, frames.BarcodeText);
            using var boxGray = box.ToGray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"mode={mode} turned: ours={oursRead}/{angles} zxing={zxingRead}/{angles}; box seen at an angle: ours={Read(ours.Decode(boxGray)?.Text == boxText)} zxing={Read(zxing.Decode(boxGray) == boxText)}"));
        }
        return 0;
    }

    private static string Read(bool read) => read ? "read" : "missed";

    private static Mat Turned(Mat code, double degrees)
    {
        using var frame = new Mat(480, 640, MatType.CV_8UC3, Background);
        code.CopyTo(frame[new Rect((640 - code.Cols) / 2, (480 - code.Rows) / 2, code.Cols, code.Rows)]);
        using var rotation = Cv2.GetRotationMatrix2D(new Point2f(320, 240), degrees, 1);
        var turned = new Mat();
        Cv2.WarpAffine(frame, turned, rotation, frame.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Background);
        Cv2.GaussianBlur(turned, turned, new Size(0, 0), 0.8);
        return turned;
    }
}
