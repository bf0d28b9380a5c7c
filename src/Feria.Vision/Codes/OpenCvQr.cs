using OpenCvSharp;

namespace Feria.Vision.Codes;

/// <summary>
/// OpenCV's own QR decoder, for a code whose corners its detector found but zxing-cpp could not read (its sampling
/// copes with some blur and binarisation that ZXing's does not).
/// </summary>
internal static class OpenCvQr
{
    /// <summary>
    /// The text at <paramref name="corners"/>, or none. OpenCV hands the payload over as UTF-8 whatever its encoding;
    /// a text that was not UTF-8 (Latin-1, Shift_JIS) comes out with replacement characters and is dropped, never
    /// shown wrong.
    /// </summary>
    public static DecodedCode? Decode(QRCodeDetector detector, Mat gray, Point2f[] corners)
    {
        using var straight = new Mat();
        var text = detector.Decode(gray, corners, straight);
        return string.IsNullOrEmpty(text) || text.Contains('\uFFFD', StringComparison.Ordinal) ? null : new DecodedCode(text, "QR_CODE");
    }
}
