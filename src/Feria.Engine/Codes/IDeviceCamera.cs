using Feria.Engine.Media;

namespace Feria.Engine.Codes;

/// <summary>The phone's camera as the code scanner uses it: on and off, the torch, and its newest picture.</summary>
public interface IDeviceCamera
{
    bool IsActive { get; }

    bool IsTorchOn { get; }

    void Open();

    /// <summary>Also puts the torch out.</summary>
    void Close();

    /// <summary>Lights or puts out the torch; a closed camera keeps it out.</summary>
    void SetTorch(bool on);

    /// <summary>The newest picture not taken yet, now owned by the caller; none while closed or when no new one came.</summary>
    Texture? TakePicture();
}
