using System.Numerics;
using Feria.Engine.Services;

namespace Feria.Desktop.Platform;

/// <summary>
/// The desktop's vibration: the window's picture shakes by a few pixels for a moment, the swing dying away.
/// Times come from the given clock so the shake follows the frames it is drawn in.
/// </summary>
public sealed class WindowShake : IVibration
{
    public const double Duration = 0.3;
    public const float Amplitude = 6;

    // Unequal frequencies on the two axes, so the picture wobbles rather than sliding along a line.
    private const double HorizontalHertz = 23;
    private const double VerticalHertz = 17;

    private readonly Func<double> _now;
    private double? _startedAt;

    public WindowShake(Func<double> now)
    {
        ArgumentNullException.ThrowIfNull(now);
        _now = now;
    }

    /// <summary>Starts the shake again from its full swing.</summary>
    public void Vibrate() => _startedAt = _now();

    /// <summary>How far the picture is moved now, in whole window pixels (y down); zero when still.</summary>
    public Vector2 Offset()
    {
        if (_startedAt is not { } start)
        {
            return Vector2.Zero;
        }
        var elapsed = _now() - start;
        if (elapsed < 0 || elapsed >= Duration)
        {
            _startedAt = null;
            return Vector2.Zero;
        }
        var swing = Amplitude * (1 - elapsed / Duration);
        return new Vector2(
            (float)Math.Round(swing * Math.Sin(2 * Math.PI * HorizontalHertz * elapsed)),
            (float)Math.Round(swing * Math.Cos(2 * Math.PI * VerticalHertz * elapsed)));
    }
}
