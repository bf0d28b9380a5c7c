namespace Feria.Vision.Virtual;

/// <summary>
/// A box standing on one of the room's tables: an EAN-13 label on its front and a QR code on its right side.
/// <paramref name="Along"/> is the box centre's offset from the table's middle, to the right; sizes in metres.
/// </summary>
public sealed record ProductBox(string Name, string Ean13, string QrText, double Along, double Width = 0.3, double Height = 0.22,
    double Depth = 0.2, int Table = 0);
