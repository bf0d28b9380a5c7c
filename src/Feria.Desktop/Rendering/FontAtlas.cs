using System.Text;
using Raylib_cs;

namespace Feria.Desktop.Rendering;

/// <summary>
/// The UI font. raylib rasterises only the characters it is given, so the atlas starts with what Spanish needs
/// (ASCII, Latin-1: á é í ó ú ü ñ ¿ ¡ …, and typographic punctuation) and is rebuilt with any other character
/// a text brings before that text is drawn.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled; large enough to stay sharp on a big window.</summary>
    public const int BaseSize = 64;

    private static readonly int[] Typographic = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];

    private readonly byte[] _trueType;
    private readonly SortedSet<int> _codepoints;
    private bool _stale = true;
    private Font _font;

    public FontAtlas(byte[] trueType)
    {
        ArgumentNullException.ThrowIfNull(trueType);
        _trueType = trueType;
        _codepoints = [.. Enumerable.Range(0x20, 0x7F - 0x20), .. Enumerable.Range(0xA0, 0x100 - 0xA0), .. Typographic];
    }

    public IReadOnlySet<int> Codepoints => _codepoints;

    /// <summary>Notes the characters of a text; a new one rebuilds the atlas before the next drawing.</summary>
    public void Cover(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && _codepoints.Add(rune.Value))
            {
                _stale = true;
            }
        }
    }

    public bool Covers(Rune rune) => _codepoints.Contains(rune.Value);

    /// <summary>The font with every character noted so far.</summary>
    public Font Font
    {
        get
        {
            if (_stale)
            {
                if (_font.Texture.Id != 0)
                {
                    Raylib.UnloadFont(_font);
                }
                var codepoints = _codepoints.ToArray();
                _font = Raylib.LoadFontFromMemory(".ttf", _trueType, BaseSize, codepoints, codepoints.Length);
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                _stale = false;
            }
            return _font;
        }
    }

    public void Dispose()
    {
        if (_font.Texture.Id != 0)
        {
            Raylib.UnloadFont(_font);
            _font = default;
        }
    }
}
