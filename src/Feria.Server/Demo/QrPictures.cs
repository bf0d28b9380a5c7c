using QRCoder;

namespace Feria.Server.Demo;

/// <summary>QR codes for printed signs; UTF-8 so that any address reads back as written.</summary>
internal static class QrPictures
{
    public static byte[] Png(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.Q, forceUtf8: true);
        return new PngByteQRCode(data).GetGraphic(12);
    }
}
