using System.Diagnostics;
using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Server.Tests.WebConsole;

/// <summary>Reads a poster PDF as a printer would: its first page as a picture (poppler's pdftoppm), and the QR code on it.</summary>
internal static class PosterCheck
{
    public static Mat FirstPage(byte[] pdf)
    {
        var folder = Directory.CreateTempSubdirectory("feria-cartel-");
        try
        {
            var input = Path.Combine(folder.FullName, "cartel.pdf");
            File.WriteAllBytes(input, pdf);
            using var render = Process.Start(new ProcessStartInfo("pdftoppm", ["-png", "-r", "100", "-singlefile", input, Path.Combine(folder.FullName, "pagina")])
            {
                RedirectStandardError = true,
            })!;
            var errors = render.StandardError.ReadToEnd();
            render.WaitForExit();
            Assert.True(render.ExitCode == 0, "pdftoppm: " + errors);
            return Cv2.ImRead(Path.Combine(folder.FullName, "pagina.png"), ImreadModes.Color);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>The QR code's text, read from the page's lower part as a phone aimed at the code would see it.</summary>
    public static string? QrText(Mat page)
    {
        ArgumentNullException.ThrowIfNull(page);
        using var lower = new Mat(page, new Rect(0, page.Rows * 6 / 10, page.Cols, page.Rows * 4 / 10));
        return new CodeDecoder(CodeMode.Qr).Decode(lower)?.Text;
    }
}
