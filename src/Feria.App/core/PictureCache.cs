using System.Collections;
using Feria.Engine.Logging;
using Feria.Engine.Media;
using Feria.Engine.Net;
using Feria.Engine.Storage;
using Feria.Engine.Timing;

namespace Feria.App.Core;

/// <summary>
/// Downloaded pictures kept as files of the device: only whole ones are kept, and a kept file that is no whole
/// picture is dropped so that the next request fetches it again. Every screen that shows such pictures (the
/// stand's image and logo, the carousel, the product tables) reads and fills its folder through this.
/// </summary>
public sealed class PictureCache(FileStore files, Log log, FrameClock clock)
{
    private (string Path, long Frame, Texture? Picture)? _lastDecoded;

    /// <summary>
    /// The picture kept under the path; none when there is none. A kept file that is no whole picture is dropped.
    /// Showing an image asks for the same file up to three times in one call, so the picture decoded last is reused
    /// within its frame (a large logo takes tens of milliseconds to decode).
    /// </summary>
    public Texture? Kept(string fullPath)
    {
        if (!files.FileExists(fullPath))
        {
            return null;
        }
        if (_lastDecoded is { } last && last.Path == fullPath && last.Frame == clock.FrameCount)
        {
            return last.Picture;
        }
        var decoded = new Texture(1, 1, LocalFileName.Of(fullPath));
        if (!WholePicture.TryDecodeInto(decoded, files.ReadBytes(fullPath)))
        {
            log.Warning($"The kept image {fullPath} is no whole picture and was dropped.");
            files.DeleteFile(fullPath);
            decoded = null;
        }
        _lastDecoded = (fullPath, clock.FrameCount, decoded);
        return decoded;
    }

    /// <summary>
    /// A nested task that decodes the picture kept under the path on a worker, so that <see cref="Kept"/> answers
    /// from it in the frame the task ends in: a large logo decoded in the frame that asks would hold it up. Ends at
    /// once when there is no file; a file that is no whole picture is left to <see cref="Kept"/>, which drops it.
    /// </summary>
    public IEnumerator Opening(string fullPath)
    {
        if (!files.FileExists(fullPath))
        {
            yield break;
        }
        var name = LocalFileName.Of(fullPath);
        var decoding = Task.Run(() =>
        {
            try
            {
                var picture = new Texture(1, 1, name);
                return WholePicture.TryDecodeInto(picture, files.ReadBytes(fullPath)) ? picture : null;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        });
        while (!decoding.IsCompleted)
        {
            yield return null;
        }
        if (decoding.Result is { } decoded)
        {
            _lastDecoded = (fullPath, clock.FrameCount, decoded);
        }
    }

    /// <summary>A sprite over the whole kept picture, pivot in the middle; none for an empty path, a missing file or one that is no picture.</summary>
    public Sprite? LoadSprite(string fullPath)
        => !string.IsNullOrEmpty(fullPath) && Kept(fullPath) is { } picture ? Sprite.Whole(picture) : null;

    /// <summary>
    /// The task that waits for the download, telling its progress every frame, and then keeps its body under the
    /// path, decoded and written on a worker, unless a file is there already.
    /// </summary>
    public PictureFetch Fetch(WebRequest request, string fullPath, Action<float> waiting)
    {
        ArgumentNullException.ThrowIfNull(request);
        return new PictureFetch(request, fetch => Keep(fetch, request, fullPath, waiting));
    }

    private IEnumerator Keep(PictureFetch fetch, WebRequest request, string fullPath, Action<float> waiting)
    {
        while (!request.IsDone)
        {
            waiting(request.DownloadProgress);
            yield return null;
        }
        if (request.Error.Length > 0)
        {
            fetch.End(PictureOutcome.Failed);
            yield break;
        }
        var decoding = files.FileExists(fullPath) ? null : Decode(request, fullPath);
        yield return null;
        if (decoding is null && !files.FileExists(fullPath))
        {
            // Dropped while the body arrived: kept after all.
            decoding = Decode(request, fullPath);
        }
        if (decoding is { IsDone: false })
        {
            yield return decoding;
        }
        Finish(fetch, request, fullPath, decoding);
    }

    private PictureDecoding Decode(WebRequest request, string fullPath)
        => PictureDecoding.Start(request.Bytes, LocalFileName.Of(fullPath), files, fullPath);

    private void Finish(PictureFetch fetch, WebRequest request, string fullPath, PictureDecoding? decoded)
    {
        if (decoded is null)
        {
            Downloaded(request);
            fetch.End(PictureOutcome.AlreadyKept);
        }
        else if (decoded.Picture is not { } picture)
        {
            NotKept(fetch, fullPath, PictureOutcome.Unreadable, "it is no whole picture");
        }
        else if (decoded.SaveError is { } saveError)
        {
            NotKept(fetch, fullPath, PictureOutcome.NotSaved, saveError);
        }
        else
        {
            // The picture the caller shows next from the file: decoded once, not twice.
            _lastDecoded = (fullPath, clock.FrameCount, picture);
            Downloaded(request);
            fetch.End(PictureOutcome.Kept, picture);
        }
    }

    private void Downloaded(WebRequest request) => log.Info("Imagen Descarga: " + WholePicture.Describe(request.Url, request.Bytes));

    private void NotKept(PictureFetch fetch, string fullPath, PictureOutcome outcome, string why)
    {
        log.Warning($"The image {fullPath} was not saved: {why}");
        fetch.End(outcome, saveError: outcome == PictureOutcome.NotSaved ? why : null);
    }
}
