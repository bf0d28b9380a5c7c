using Feria.Engine.Tasks;

namespace Feria.Engine.Media;

/// <summary>
/// A picture of the screen asked for during a frame, written by the host to <see cref="Path"/> (JPEG or PNG by
/// the extension) once that frame is drawn. A task can wait for it.
/// </summary>
public sealed class ScreenCapture : IPending
{
    internal ScreenCapture(string path) => Path = path;

    public string Path { get; }

    public bool IsDone { get; private set; }

    /// <summary>Why the picture was not written; none once written.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    /// <summary>Called by the host when the file is written, or with the reason it could not be.</summary>
    public void Finish(string? error = null)
    {
        if (IsDone)
        {
            throw new InvalidOperationException($"The capture to '{Path}' is already finished.");
        }
        Error = error;
        IsDone = true;
    }
}
