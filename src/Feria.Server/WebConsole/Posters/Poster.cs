/*
 * Lays out a one-page PDF poster and returns its bytes. Pdf places everything from top to bottom
 * in lengths scaled to the page width, so A4 and A3 share one layout. Fitting shrinks the two bold
 * lines to the width between the margins, and PlainPng prepares both the logo and the QR code for
 * PDFsharp.
 */
using Feria.Server.Demo;
using PdfSharp.Drawing;
using PdfSharp.Pdf;
using SkiaSharp;

namespace Feria.Server.WebConsole.Posters;

/// <summary>
/// A printable poster of one logo: the exhibitor's name, the logo as large as the page allows, a line telling
/// visitors to point the app at it, and a QR code of the exhibitor's page with its address written out.
/// </summary>
public static class Poster
{
    public const string Invitation = "Apunte la app Feria a este logotipo y verá nuestro stand";
    public const string QrCaption = "O escanee este código para abrir nuestra página:";

    private static readonly XColor Indigo = XColor.FromArgb(0x2B, 0x2D, 0x6E);
    private static readonly XColor Ink = XColor.FromArgb(0x1E, 0x22, 0x33);
    private static readonly XColor Teal = XColor.FromArgb(0x14, 0xA3, 0xA3);

    public static byte[] Pdf(string exhibitorName, string logoName, byte[] logo, string pageAddress, PosterSize size)
    {
        // Must come before the first XFont is made, because PDFsharp asks the resolver for the
        // font's data.
        PosterFonts.Install();
        using var document = new PdfDocument();
        document.Info.Title = $"{exhibitorName}: {logoName}";
        var page = document.AddPage();
        // Set before the width and height are read, as they follow from it. A value other than A3
        // gives A4.
        page.Size = size == PosterSize.A3 ? PdfSharp.PageSize.A3 : PdfSharp.PageSize.A4;
        var (width, height) = (page.Width.Point, page.Height.Point);
        // A4 is 595 points wide, so a unit is one point there and about 1.415 on A3, where the
        // margin of 42 becomes about 59 points.
        var unit = width / 595.0;
        // The graphics object is disposed at the end of this block, so drawing is finished before
        // the document is saved.
        using (var graphics = XGraphics.FromPdfPage(page))
        {
            var margin = 42 * unit;
            graphics.DrawRectangle(new XSolidBrush(Indigo), 0, 0, width, 14 * unit);
            var title = Fitting(graphics, exhibitorName, 30 * unit, width - (2 * margin));
            graphics.DrawString(exhibitorName, title, new XSolidBrush(Indigo), new XRect(margin, 44 * unit, width - (2 * margin), 40 * unit), XStringFormats.TopCenter);

            using var logoStream = new MemoryStream(PlainPng(logo), writable: false);
            using var logoImage = XImage.FromStream(logoStream);
            var box = new XRect(margin, 110 * unit, width - (2 * margin), height * 0.5);
            // The smaller ratio keeps the whole logo inside the box with its proportions, and
            // enlarges small ones too. On A4 the box is 511 by 421 points: a logo of 200 by 100
            // has ratios 2.555 and 4.21, and is drawn 511 by 255.5, centred.
            var scale = Math.Min(box.Width / logoImage.PointWidth, box.Height / logoImage.PointHeight);
            var (w, h) = (logoImage.PointWidth * scale, logoImage.PointHeight * scale);
            graphics.DrawImage(logoImage, box.X + ((box.Width - w) / 2), box.Y + ((box.Height - h) / 2), w, h);

            var lineTop = box.Bottom + (24 * unit);
            var line = Fitting(graphics, Invitation, 19 * unit, width - (2 * margin));
            graphics.DrawString(Invitation, line, new XSolidBrush(Teal), new XRect(margin, lineTop, width - (2 * margin), 30 * unit), XStringFormats.TopCenter);

            var qrSide = 150 * unit;
            // Measured up from the foot of the page, while the invitation is measured down from
            // the top. On A4 the invitation ends at 585, the caption starts at 596 and the code at
            // 622, so changing one height can make them overlap.
            var qrTop = height - qrSide - (70 * unit);
            var caption = new XFont(PosterFonts.Family, 12 * unit, XFontStyleEx.Regular);
            graphics.DrawString(QrCaption, caption, new XSolidBrush(Ink), new XRect(margin, qrTop - (26 * unit), width - (2 * margin), 20 * unit), XStringFormats.TopCenter);
            using var qrStream = new MemoryStream(PlainPng(QrPictures.Png(pageAddress)), writable: false);
            using var qr = XImage.FromStream(qrStream);
            graphics.DrawImage(qr, (width - qrSide) / 2, qrTop, qrSide, qrSide);
            graphics.DrawString(pageAddress, caption, new XSolidBrush(Indigo), new XRect(margin, qrTop + qrSide + (8 * unit), width - (2 * margin), 20 * unit), XStringFormats.TopCenter);
        }
        using var output = new MemoryStream();
        document.Save(output);
        return output.ToArray();
    }

    /// <summary>The bold font at <paramref name="size"/>, smaller when the text would not fit in <paramref name="room"/>.</summary>
    private static XFont Fitting(XGraphics graphics, string text, double size, double room)
    {
        var font = new XFont(PosterFonts.Family, size, XFontStyleEx.Bold);
        var measured = graphics.MeasureString(text, font).Width;
        // Text width grows in step with font size, so one correction is enough: 600 points wide at
        // size 30 with room for 511 gives size 25.55. Empty text measures zero and keeps the full
        // size.
        return measured <= room ? font : new XFont(PosterFonts.Family, size * room / measured, XFontStyleEx.Bold);
    }

    // PDFsharp reads 8-bit colour PNGs only; a palette, grey or 16-bit PNG (a QR code is one) is redrawn as one first.
    private static byte[] PlainPng(byte[] picture)
    {
        // Decode returns null for bytes it cannot read as a picture, and the exception stops the
        // poster there.
        using var decoded = SKBitmap.Decode(picture) ?? throw new InvalidDataException("The poster's picture cannot be read.");
        using var plain = decoded.Copy(SKColorType.Rgba8888);
        using var data = plain.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
