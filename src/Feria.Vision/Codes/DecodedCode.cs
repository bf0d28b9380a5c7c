namespace Feria.Vision.Codes;

/// <summary>A code read from a frame: its text exactly as encoded and its symbology (e.g. "QR_CODE", "EAN_13").</summary>
public sealed record DecodedCode(string Text, string Format);
