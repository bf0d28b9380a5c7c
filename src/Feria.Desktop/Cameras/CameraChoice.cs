using System.Globalization;

namespace Feria.Desktop.Cameras;

/// <summary>The window's camera: the virtual one in the demo room, a webcam, or a looped picture or video file.</summary>
public abstract record CameraChoice
{
    public sealed record Virtual : CameraChoice;

    public sealed record Webcam(int Device) : CameraChoice;

    public sealed record File(string Path) : CameraChoice;

    /// <summary>Reads <c>virtual</c>, <c>webcam</c>, <c>webcam:N</c> or <c>file:PATH</c>.</summary>
    /// <exception cref="FormatException">Anything else; the message says what is accepted.</exception>
    public static CameraChoice Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text == "virtual")
        {
            return new Virtual();
        }
        if (text == "webcam")
        {
            return new Webcam(0);
        }
        if (text.StartsWith("webcam:", StringComparison.Ordinal))
        {
            return int.TryParse(text.AsSpan("webcam:".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var device)
                ? new Webcam(device)
                : throw new FormatException($"--camera webcam:N necesita el número de la cámara (0, 1, …), no '{text}'.");
        }
        if (text.StartsWith("file:", StringComparison.Ordinal) && text.Length > "file:".Length)
        {
            return new File(text["file:".Length..]);
        }
        throw new FormatException($"--camera acepta virtual, webcam, webcam:N o file:RUTA, no '{text}'.");
    }
}
