/*
 * Builds the two printed faces of a box as pictures sized from its metres. Front and Side each get
 * a plain coloured sheet from Blank, scale a code image to fit and copy it in, and Front then
 * prints the name above its label. The caller owns the Mat returned.
 */
using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Vision.Virtual;

/// <summary>The printed faces of a product box: name and barcode label on the front, QR code on the side.</summary>
internal static class ProductTextures
{
    private const int PixelsPerMetre = 2400;

    public static Mat Front(ProductBox box, Scalar colour)
    {
        var face = Blank(box.Width, box.Height, colour);
        using var label = CodeImages.Ean13(box.Ean13, pixelsPerModule: 5, barHeight: 200);
        var width = (int)(face.Cols * 0.86);
        // Multiplying before dividing keeps the label's aspect in whole numbers. The result has to
        // fit the face, since a negative y below would put the Rect outside it.
        var height = label.Rows * width / label.Cols;
        using var scaled = new Mat();
        Cv2.Resize(label, scaled, new Size(width, height), 0, 0, InterpolationFlags.Area);
        var x = (face.Cols - width) / 2;
        var y = face.Rows - height - (face.Rows / 14);
        scaled.CopyTo(face[new Rect(x, y, width, height)]);
        PrintName(face, box.Name, x, width);
        return face;
    }

    // The drawing font has no accents: the name is printed without them, as large as fits above the label.
    private static void PrintName(Mat face, string name, int x, int width)
    {
        // Accented letters are replaced first, then whatever is still not ASCII is dropped:
        // "Piñata™" prints as "Pinata".
        var plain = new string([.. name.Select(Plain).Where(c => c < 128)]);
        var scale = face.Rows / 220.0;
        var size = Cv2.GetTextSize(plain, HersheyFonts.HersheyDuplex, scale, 3, out _);
        if (size.Width > width)
        {
            // Text width grows roughly with the scale, so a name measured 900 wide for a room of
            // 600 goes from 2.4 to 1.6.
            scale *= (double)width / size.Width;
        }
        Cv2.PutText(face, plain, new Point(x, face.Rows / 6), HersheyFonts.HersheyDuplex, scale, Scalar.White, 3, LineTypes.AntiAlias);
    }

    private static char Plain(char c)
    {
        const string Accented = "áéíóúüñÁÉÍÓÚÜÑ";
        const string Unaccented = "aeiouunAEIOUUN";
        // The two strings pair up by position, so they must keep the same length and order: ñ at 6
        // gives n.
        var at = Accented.IndexOf(c, StringComparison.Ordinal);
        return at >= 0 ? Unaccented[at] : c;
    }

    public static Mat Side(ProductBox box, Scalar colour)
    {
        var face = Blank(box.Depth, box.Height, colour);
        using var qr = CodeImages.Qr(box.QrText, pixelsPerModule: 4);
        var size = (int)(Math.Min(face.Cols, face.Rows) * 0.9);
        using var scaled = new Mat();
        Cv2.Resize(qr, scaled, new Size(size, size), 0, 0, InterpolationFlags.Area);
        scaled.CopyTo(face[new Rect((face.Cols - size) / 2, (face.Rows - size) / 2, size, size)]);
        return face;
    }

    private static Mat Blank(double widthMetres, double heightMetres, Scalar colour) =>
        new((int)(heightMetres * PixelsPerMetre), (int)(widthMetres * PixelsPerMetre), MatType.CV_8UC3, colour);
}
