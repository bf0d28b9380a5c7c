using System.Numerics;
using Feria.Vision.Codes;
using Feria.Vision.Tests.Codes;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Bench.Codes;

/// <summary>
/// The pictures of the decoding comparison, grey as the decoder gets them: the code photos of the test data; the
/// demo room's box label, QR side and a poster without a code, seen by the virtual camera; a QR code and an EAN-13
/// label turned in 15° steps all the way round, and turned in 45° steps and tilted away (the far edge 80, 65 and
/// 50 % of the near one); plain QR cards on a wall seen head-on by the virtual camera from 0.45 to 1.25 m; QR codes
/// tilted steeply away (far edge 40 and 50 %); and the photo of a bent QR code in strong perspective
/// (`qrcode-3-21`) turned a little, scaled and blurred.
/// </summary>
internal static class CodePictureSets
{
    public const string Photos = "photos";
    public const string Room = "room";
    public const string Turned = "turned";
    public const string Tilted = "tilted";
    public const string Cards = "cards";
    public const string Steep = "steep";
    public const string Bent = "bent";

    private static readonly double[] FarEdges = [0.8, 0.65, 0.5];
    private const string TurnedQrText = "Café ñandú – ¡hola!";
    private const string TurnedEan = "4006381333931";

    public static List<CodePicture> All() => [.. CodePhotos(), .. RoomFrames(), .. TurnedCodes(), .. TiltedCodes(), .. QrCards(), .. SteepQrCodes(), .. BentCodes()];

    private static IEnumerable<CodePicture> CodePhotos()
    {
        var root = Repository.Folder("tests/data/codes");
        foreach (var folder in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            var kind = Path.GetFileName(folder);
            CodeMode[] modes = kind switch
            {
                "qrcode" => [CodeMode.Qr],
                "none" => [CodeMode.Qr, CodeMode.Barcode],
                _ => [CodeMode.Barcode],
            };
            foreach (var png in Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal))
            {
                var text = Path.ChangeExtension(png, ".txt");
                var expected = File.Exists(text) ? File.ReadAllText(text) : null;
                foreach (var mode in modes)
                {
                    using var colour = Cv2.ImRead(png, ImreadModes.Color);
                    yield return new CodePicture(Photos, Path.GetFileNameWithoutExtension(png), mode, colour.CvtColor(ColorConversionCodes.BGR2GRAY), expected);
                }
            }
        }
    }

    private static IEnumerable<CodePicture> RoomFrames()
    {
        var frames = new CodeFrames();
        yield return new CodePicture(Room, "box QR side", CodeMode.Qr, frames.Qr.ToGray(), frames.QrText);
        yield return new CodePicture(Room, "box label", CodeMode.Barcode, frames.Barcode.ToGray(), frames.BarcodeText);
        foreach (var mode in Enum.GetValues<CodeMode>())
        {
            yield return new CodePicture(Room, "poster, no code", mode, frames.Codeless.ToGray(), null);
        }
    }

    private static IEnumerable<CodePicture> TurnedCodes()
    {
        foreach (var (mode, text, code) in Codes())
        {
            using (code)
            {
                for (var degrees = 0; degrees < 360; degrees += 15)
                {
                    yield return new CodePicture(Turned, $"{mode} {degrees}°", mode, Gray(CodeViews.Turned(code, degrees)), text);
                }
            }
        }
    }

    private static IEnumerable<CodePicture> TiltedCodes()
    {
        foreach (var (mode, text, code) in Codes())
        {
            using (code)
            {
                foreach (var far in FarEdges)
                {
                    for (var degrees = 0; degrees < 360; degrees += 45)
                    {
                        yield return new CodePicture(Tilted, $"{mode} far edge {far:0.00} {degrees}°", mode, Gray(CodeViews.Tilted(code, degrees, far)), text);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Two QR codes (versions 2 and 4) at 5 and 7 px a module, their far edge at 40 and 50 % of the near one, turned
    /// in 40° steps: camera frames of codes that zxing-cpp alone mostly misses.
    /// </summary>
    private static IEnumerable<CodePicture> SteepQrCodes()
    {
        foreach (var text in new[] { TurnedQrText, "https://feria.example/expositores/cafe-altamira?stand=12&idioma=es" })
        {
            foreach (var pixelsPerModule in new[] { 5, 7 })
            {
                using var code = CodeImages.Qr(text, pixelsPerModule);
                foreach (var far in new[] { 0.4, 0.5 })
                {
                    for (var degrees = 0; degrees < 360; degrees += 40)
                    {
                        yield return new CodePicture(Steep, $"{text.Length} chars, {pixelsPerModule} px, far edge {far:0.00} {degrees}°", CodeMode.Qr, Gray(CodeViews.Tilted(code, degrees, far)), text);
                    }
                }
            }
        }
    }

    private static IEnumerable<(CodeMode Mode, string Text, Mat Code)> Codes()
    {
        yield return (CodeMode.Qr, TurnedQrText, CodeImages.Qr(TurnedQrText, 4));
        yield return (CodeMode.Barcode, TurnedEan, CodeImages.Ean13(TurnedEan, 3));
    }

    /// <summary>Five cards, each seen from five distances, every render with its own noise.</summary>
    private static IEnumerable<CodePicture> QrCards()
    {
        string[] texts =
        [
            "https://feria.example/",
            "https://feria.example/expositores/cafe-altamira?stand=12&idioma=es",
            "Visítenos en el pabellón 3, stand 12: ¡catas de café a las 11 h!",
            "WIFI:S:Feria2026;T:WPA;P:expositores;;",
            "https://feria.example/productos/galletas",
        ];
        double[] distances = [0.45, 0.65, 0.85, 1.05, 1.25];
        for (var t = 0; t < texts.Length; t++)
        {
            using var card = CodeImages.Qr(texts[t], 8);
            using var room = new VirtualRoom([new Poster(card, RoomWall.Front, 0, 1.5, 0.25)], []);
            for (var d = 0; d < distances.Length; d++)
            {
                using var camera = new VirtualCamera(room, effects: new VirtualCameraEffects(Seed: (t * distances.Length) + d + 1))
                {
                    Pose = new CameraPose(new Vector3(0.01f * d, 1.5f + (0.01f * t), (float)(VirtualRoom.FrontZ - distances[d]))),
                };
                camera.Pose.LookAt(room.CentreOf(room.Posters[0]));
                yield return new CodePicture(Cards, $"card {t + 1} at {distances[d]:0.00} m", CodeMode.Qr, camera.ReadFrame().ToGray(), texts[t]);
            }
        }
    }

    /// <summary>
    /// The bent code turned by up to 8°, scaled by 0.9 to 1.25 about its centre (the border repeated), half of them
    /// blurred: 39 variations of a code only the straightened reads can reach, whose fitted corners stray.
    /// </summary>
    private static IEnumerable<CodePicture> BentCodes()
    {
        const string name = "qrcode-3-21";
        var folder = Repository.Folder("tests/data/codes/qrcode");
        var text = File.ReadAllText(Path.Combine(folder, name + ".txt"));
        using var photo = Gray(Cv2.ImRead(Path.Combine(folder, name + ".png"), ImreadModes.Color));
        foreach (var scale in new[] { 0.9, 1.0, 1.1, 1.25 })
        {
            foreach (var degrees in new[] { -8, -4, 0, 4, 8 })
            {
                foreach (var blur in new[] { 0.0, 0.7 })
                {
                    if (scale == 1 && degrees == 0 && blur == 0)
                    {
                        continue; // the photo itself
                    }

                    using var turn = Cv2.GetRotationMatrix2D(new Point2f(photo.Cols / 2f, photo.Rows / 2f), degrees, scale);
                    var varied = new Mat();
                    Cv2.WarpAffine(photo, varied, turn, photo.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
                    if (blur > 0)
                    {
                        Cv2.GaussianBlur(varied, varied, new Size(0, 0), blur);
                    }
                    yield return new CodePicture(Bent, $"{name} ×{scale:0.00} {degrees}° blur {blur:0.0}", CodeMode.Qr, varied, text);
                }
            }
        }
    }

    private static Mat Gray(Mat bgr)
    {
        using (bgr)
        {
            return bgr.CvtColor(ColorConversionCodes.BGR2GRAY);
        }
    }
}
