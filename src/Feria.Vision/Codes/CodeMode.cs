namespace Feria.Vision.Codes;

/// <summary>What the scanner looks for: QR codes, or the product barcodes (EAN-13, EAN-8, UPC-A, UPC-E, Code 128).</summary>
public enum CodeMode
{
    Qr,
    Barcode,
}
