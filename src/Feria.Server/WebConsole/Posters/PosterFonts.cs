using Feria.Engine.Text;
using PdfSharp.Fonts;

namespace Feria.Server.WebConsole.Posters;

/// <summary>The app's font for the posters, from the engine's one copy; PDFsharp finds no system fonts on a server.</summary>
internal sealed class PosterFonts : IFontResolver
{
    public const string Family = "Feria";
    private static readonly Lock Gate = new();

    public static void Install()
    {
        lock (Gate)
        {
            if (GlobalFontSettings.FontResolver is not PosterFonts)
            {
                GlobalFontSettings.FontResolver = new PosterFonts();
            }
        }
    }

    public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) =>
        new(bold ? nameof(FontFace.Bold) : nameof(FontFace.Regular));

    public byte[]? GetFont(string faceName) =>
        Fonts.TrueType(faceName == nameof(FontFace.Bold) ? FontFace.Bold : FontFace.Regular);
}
