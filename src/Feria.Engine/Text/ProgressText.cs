using System.Globalization;

namespace Feria.Engine.Text;

/// <summary>A progress value shown as a whole percentage, e.g. 0.9 × 111 → "100%".</summary>
public static class ProgressText
{
    /// <summary>Factor of download progress.</summary>
    public const double Downloads = 100;

    /// <summary>Factor of scene loads, whose progress stops at 0.9 until the scene is activated.</summary>
    public const double SceneLoads = 111;

    public static string Format(double progress, double factor)
        => Math.Round(progress * factor, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";
}
