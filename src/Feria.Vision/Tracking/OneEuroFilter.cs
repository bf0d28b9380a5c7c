/*
 * Moves its last output towards each new value by a share that grows with the smoothed speed, so
 * an instance serves one signal.
 */
namespace Feria.Vision.Tracking;

/// <summary>
/// One-Euro low-pass filter: strong smoothing while a value rests (no jitter), little while it moves (no lag).
/// </summary>
public sealed class OneEuroFilter
{
    private readonly double _minCutoff;
    private readonly double _beta;
    private readonly double _derivativeCutoff;
    private double? _last;
    private double _lastDerivative;

    public OneEuroFilter(double minCutoff = 1.0, double beta = 0.05, double derivativeCutoff = 1.0)
    {
        _minCutoff = minCutoff;
        _beta = beta;
        _derivativeCutoff = derivativeCutoff;
    }

    public double Filter(double value, double dtSeconds)
    {
        // Without an earlier output or elapsed time no speed can be computed; the value passes
        // through and becomes the base.
        if (_last is not { } previous || dtSeconds <= 0)
        {
            _last = value;
            return value;
        }

        // Measured from the last output, not the last input, so lag also counts as speed.
        var derivative = (value - previous) / dtSeconds;
        _lastDerivative += Alpha(_derivativeCutoff, dtSeconds) * (derivative - _lastDerivative);
        var cutoff = _minCutoff + (_beta * Math.Abs(_lastDerivative));
        _last = previous + (Alpha(cutoff, dtSeconds) * (value - previous));
        return _last.Value;
    }

    public void Reset()
    {
        _last = null;
        _lastDerivative = 0;
    }

    private static double Alpha(double cutoff, double dt)
    {
        // At 1 Hz and dt 0.1 s, tau is 0.159 and the share 0.39.
        var tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + (tau / dt));
    }
}
