using System.Collections;
using Feria.Engine.Media;
using Feria.Engine.Net;

namespace Feria.App.Core;

/// <summary>How a picture's download ended.</summary>
public enum PictureOutcome
{
    /// <summary>The download failed; <see cref="PictureFetch.Error"/> tells why.</summary>
    Failed,

    /// <summary>The body is no whole picture; nothing was kept.</summary>
    Unreadable,

    /// <summary>A whole picture that could not be written to the device.</summary>
    NotSaved,

    /// <summary>Kept now: <see cref="PictureFetch.Picture"/> is what was decoded.</summary>
    Kept,

    /// <summary>A file was there already and stays; the body is not used.</summary>
    AlreadyKept,
}

/// <summary>
/// A picture's download as a nested task: the caller yields it and then reads its <see cref="Outcome"/>, in the
/// frame the outcome was known.
/// </summary>
public sealed class PictureFetch : IEnumerator, IDisposable
{
    private readonly WebRequest _request;
    private readonly IEnumerator _steps;

    internal PictureFetch(WebRequest request, Func<PictureFetch, IEnumerator> steps)
    {
        _request = request;
        _steps = steps(this);
    }

    public PictureOutcome Outcome { get; private set; }

    /// <summary>The picture decoded from the body when it was <see cref="PictureOutcome.Kept"/>.</summary>
    public Texture? Picture { get; private set; }

    /// <summary>The download's error text.</summary>
    public string Error => _request.Error;

    /// <summary>Why a whole picture was <see cref="PictureOutcome.NotSaved"/>.</summary>
    public string? SaveError { get; private set; }

    public object? Current => _steps.Current;

    public bool MoveNext() => _steps.MoveNext();

    public void Reset() => throw new NotSupportedException();

    public void Dispose() => _request.Dispose();

    internal void End(PictureOutcome outcome, Texture? picture = null, string? saveError = null)
    {
        Outcome = outcome;
        Picture = picture;
        SaveError = saveError;
    }
}
