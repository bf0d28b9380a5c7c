namespace Feria.Engine.Services;

/// <summary>The phone's vibration motor.</summary>
public interface IVibration
{
    /// <summary>One short vibration.</summary>
    void Vibrate();
}
