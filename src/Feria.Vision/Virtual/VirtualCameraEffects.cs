namespace Feria.Vision.Virtual;

/// <summary>How real the virtual camera's picture looks: exposure, lens blur and sensor noise.</summary>
public sealed record VirtualCameraEffects(double Exposure = 1.0, double BlurSigma = 0.7, double NoiseSigma = 3.0, int Seed = 1)
{
    /// <summary>A clean picture: no blur, no noise.</summary>
    public static VirtualCameraEffects None { get; } = new(1.0, 0, 0);
}
