using Feria.Vision.Cameras;

namespace Feria.Vision.Ar;

/// <summary>A result on its way to the app: the frame it was found in and where, kept until the app tracks it.</summary>
internal sealed record PendingResult(CameraFrame Frame, CloudMatch Match);
