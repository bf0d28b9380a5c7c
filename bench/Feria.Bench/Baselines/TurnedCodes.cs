using System.Globalization;
using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Bench.Baselines;

/// <summary>
/// How many turned codes our decoder and <see cref="ZXingAlone"/> each read: a QR code and an EAN-13 label in a
/// 640×480 frame, turned in 15° steps all the way round and slightly blurred; the same turned in 45° steps and
/// tilted away (its far edge 80, 65 and 50 % of its near one); and the box label and QR side seen at an angle by
/// the virtual camera. Run: dotnet run -c Release --project bench/Feria.Bench -- decode-turned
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
            using var code = mode == CodeMode.Qr ? CodeImages.Qr(text, 4) : CodeImages.Ean13(text, 3);
            var turned = Count(ours, zxing, text, Enumerable.Range(0, 360 / StepDegrees).Select(i => Turned(code, i * StepDegrees)));
            var tilted = Count(ours, zxing, text,
                from far in FarEdges from i in Enumerable.Range(0, 8) select Turned(code, i * 45, far));
            var (box, boxText) = mode == CodeMode.Qr ? (frames.Qr, frames.QrText) : (frames.Barcode, frames.BarcodeText);
            using var boxGray = box.ToGray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"mode={mode} turned: {turned}; turned and tilted: {tilted}; box seen at an angle: ours={Read(ours.Decode(boxGray)?.Text == boxText)} zxing={Read(zxing.Decode(boxGray) == boxText)}"));
        }
        return 0;
    }

    private static readonly double[] FarEdges = [0.8, 0.65, 0.5];

    private static string Count(CodeDecoder ours, ZXingAlone zxing, string text, IEnumerable<Mat> frames)
    {
        var (oursRead, zxingRead, total) = (0, 0, 0);
        foreach (var frame in frames)
        {
            using (frame)
            {
                oursRead += ours.Decode(frame)?.Text == text ? 1 : 0;
                zxingRead += zxing.Decode(frame) == text ? 1 : 0;
                total++;
            }
        }
        return string.Create(CultureInfo.InvariantCulture, $"ours={oursRead}/{total} zxing={zxingRead}/{total}");
    }

    private static string Read(bool read) => read ? "read" : "missed";

    /// <summary>The code centred in a frame, the frame turned about its centre.</summary>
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

    /// <summary>The code centred in a frame, its top edge shrunk to <paramref name="farEdge"/> of its width, then turned.</summary>
    private static Mat Turned(Mat code, double degrees, double farEdge)
    {
        var (w, h) = ((float)code.Cols, (float)code.Rows);
        var inset = (float)((1 - farEdge) * w / 2);
        using var tilt = Cv2.GetPerspectiveTransform(
            [new Point2f(0, 0), new Point2f(w, 0), new Point2f(w, h), new Point2f(0, h)],
            [new Point2f(inset, 0), new Point2f(w - inset, 0), new Point2f(w, h), new Point2f(0, h)]);
        using var rotation = Cv2.GetRotationMatrix2D(new Point2f(w / 2, h / 2), degrees, 1);
        using var turn = Mat.Eye(3, 3, MatType.CV_64F).ToMat();
        rotation.CopyTo(turn[new Rect(0, 0, 3, 2)]);
        using var centre = Mat.Eye(3, 3, MatType.CV_64F).ToMat();
        centre.Set(0, 2, (640 - w) / 2.0);
        centre.Set(1, 2, (480 - h) / 2.0);
        using var placed = centre * turn;
        using var placedMat = placed.ToMat();
        using var all = placedMat * tilt;
        using var map = all.ToMat();
        var turned = new Mat();
        Cv2.WarpPerspective(code, turned, map, new Size(640, 480), InterpolationFlags.Linear, BorderTypes.Constant, Background);
        Cv2.GaussianBlur(turned, turned, new Size(0, 0), 0.8);
        return turned;
    }
}
