using Feria.Engine.Media;

namespace Feria.Engine.Codes;

/// <summary>
/// Reads codes in camera pictures. The code scanner hands it one picture at a time, on a worker thread, and only
/// while decoding is armed.
/// </summary>
public interface ICodeDecoder
{
    /// <summary>The formats looked for; a picture is searched for these only.</summary>
    CodeFormats Formats { get; set; }

    /// <summary>The code in the picture, or none when it shows none of <see cref="Formats"/>.</summary>
    DecodedCode? Decode(Texture picture);
}
