namespace Feria.Engine.Services;

/// <summary>For hosts without a vibration motor, such as the desktop.</summary>
public sealed class NoVibration : IVibration
{
    public void Vibrate()
    {
    }
}
