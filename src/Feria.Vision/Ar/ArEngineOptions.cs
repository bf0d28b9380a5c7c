namespace Feria.Vision.Ar;

/// <summary>How the AR engine runs.</summary>
public sealed record ArEngineOptions
{
    /// <summary>Read and process frames on a thread of the engine's own, paced at the camera's rate. Off: the host calls <see cref="ArEngine.ProcessFrame"/>.</summary>
    public bool FrameThread { get; init; } = true;

    /// <summary>Scene units per target width: the printed width of the logos.</summary>
    public float TargetWidth { get; init; } = 1;

    /// <summary>Query pictures are sent at most this long on their long side.</summary>
    public int QueryLongSide { get; init; } = 640;

    public int QueryJpegQuality { get; init; } = 85;
}
