using Feria.Engine.Media;

namespace Feria.Engine.Codes.Scripted;

/// <summary>
/// A decoder for tests and automation: reads the code put in view in every picture, as long as it stays in view
/// and its format is looked for; the pictures themselves are not looked at.
/// </summary>
public sealed class ScriptedCodeDecoder : ICodeDecoder
{
    private volatile DecodedCode? _inView;
    private volatile CodeFormats _formats = CodeFormats.All;
    private int _decodes;

    public CodeFormats Formats
    {
        get => _formats;
        set => _formats = value;
    }

    /// <summary>How many pictures were decoded.</summary>
    public int Decodes => Volatile.Read(ref _decodes);

    public void Show(string text, CodeFormats format = CodeFormats.QrCode)
    {
        ArgumentNullException.ThrowIfNull(text);
        _inView = new DecodedCode(text, format);
    }

    public void Hide() => _inView = null;

    public DecodedCode? Decode(Texture picture)
    {
        Interlocked.Increment(ref _decodes);
        return _inView is { } code && (code.Format & Formats) != 0 ? code : null;
    }
}
