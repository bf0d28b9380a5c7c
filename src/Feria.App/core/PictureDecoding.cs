using Feria.Engine.Media;
using Feria.Engine.Storage;
using Feria.Engine.Tasks;

namespace Feria.App.Core;

/// <summary>
/// A downloaded picture decoded, and written to its file on the device when it is whole and the file is not there
/// yet, on a worker while its task waits: decoding a large picture and writing it through to the disk would hold
/// up the frame. Done when both have ended; <see cref="Picture"/> is none for a body that is no whole picture, and
/// <see cref="SaveError"/> tells why a whole one could not be written.
/// </summary>
internal sealed class PictureDecoding : IPending
{
    private readonly Task<Texture?> _decode;
    private string? _saveError;

    private PictureDecoding(byte[] body, string name, FileStore files, string keepAt)
        => _decode = Task.Run(() =>
        {
            var picture = new Texture(1, 1, name);
            if (!WholePicture.TryDecodeInto(picture, body))
            {
                return null;
            }
            try
            {
                if (!files.FileExists(keepAt))
                {
                    files.WriteBytes(keepAt, body);
                }
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                _saveError = error.Message;
            }
            return picture;
        });

    public bool IsDone => _decode.IsCompleted;

    /// <summary>The decoded picture; ask only once done.</summary>
    public Texture? Picture => _decode.Result;

    /// <summary>Why the whole picture could not be kept; none when it was (or was there already). Ask only once done.</summary>
    public string? SaveError => IsDone ? _saveError : throw new InvalidOperationException("The picture is still being decoded.");

    public static PictureDecoding Start(byte[] body, string name, FileStore files, string keepAt)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(files);
        return new PictureDecoding(body, name, files, keepAt);
    }
}
