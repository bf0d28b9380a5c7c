namespace Feria.Vision.Cameras;

/// <summary>A camera or file that could not be opened; <see cref="UserMessage"/> is the Spanish text for the visitor.</summary>
public sealed class CameraOpenException : Exception
{
    public CameraOpenException()
        : this("The camera could not be opened.")
    {
    }

    public CameraOpenException(string message)
        : this(message, null)
    {
    }

    public CameraOpenException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }

    /// <summary>Shown to the visitor; the host then falls back to the virtual camera.</summary>
    public string UserMessage { get; init; } = "No se pudo abrir la cámara. Se usará la cámara virtual.";
}
