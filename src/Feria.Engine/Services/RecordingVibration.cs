namespace Feria.Engine.Services;

/// <summary>A vibration for tests and automation: counts how often the phone would have vibrated.</summary>
public sealed class RecordingVibration : IVibration
{
    public int Count { get; private set; }

    public void Vibrate() => Count++;
}
