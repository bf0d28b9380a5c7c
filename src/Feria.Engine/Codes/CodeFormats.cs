namespace Feria.Engine.Codes;

/// <summary>The kinds of code a decoder reads: one of them for a decoded code, several for what a decoder looks for.</summary>
[Flags]
public enum CodeFormats
{
    None = 0,
    QrCode = 1 << 0,
    Ean13 = 1 << 1,
    Ean8 = 1 << 2,
    UpcA = 1 << 3,
    UpcE = 1 << 4,
    Code128 = 1 << 5,
    Code39 = 1 << 6,

    /// <summary>The one-dimensional codes printed on products.</summary>
    Products = Ean13 | Ean8 | UpcA | UpcE | Code128 | Code39,

    All = QrCode | Products,
}
