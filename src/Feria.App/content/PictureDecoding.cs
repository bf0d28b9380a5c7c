using Feria.App.Core;
using Feria.Engine.Media;
using Feria.Engine.Tasks;

namespace Feria.App.Content;

/// <summary>
/// A downloaded picture decoded on a worker while its task waits, so a large logo arriving beside a model's bundle
/// does not hold up the frame. Done when the decode has ended; <see cref="Picture"/> is none for a body that is no
/// whole picture.
/// </summary>
internal sealed class PictureDecoding : IPending
{
    private readonly Task<Texture?> _decode;

    private PictureDecoding(byte[] body, string name)
        => _decode = Task.Run(() =>
        {
            var picture = new Texture(1, 1, name);
            return WholePicture.TryDecodeInto(picture, body) ? picture : null;
        });

    public bool IsDone => _decode.IsCompleted;

    /// <summary>The decoded picture; ask only once done.</summary>
    public Texture? Picture => _decode.Result;

    public static PictureDecoding Start(byte[] body, string name)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new PictureDecoding(body, name);
    }
}
