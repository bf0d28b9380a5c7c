using System.Globalization;
using System.Text.Json;

namespace Feria.Bench.Journeys;

/// <summary>
/// Whether this process collects as the desktop program does: the collector's settings are fixed when a process
/// starts, from its own configuration, so the desktop program's (its runtime configuration beside this program) are
/// given here through the environment.
/// </summary>
internal static class DesktopCollector
{
    private const string LargeObjects = "System.GC.LOHThreshold";

    /// <summary>A line telling how to run as the desktop program collects; none when this process does.</summary>
    public static string? Difference()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "feria.runtimeconfig.json");
        using var config = JsonDocument.Parse(File.ReadAllText(path));
        if (!config.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var properties)
            || !properties.TryGetProperty(LargeObjects, out var wanted))
        {
            return null;
        }
        var desktop = wanted.GetInt64();
        // The collector keeps the threshold a few bytes under the size asked, for an object's header.
        var here = Convert.ToInt64(GC.GetConfigurationVariables()["LOHThreshold"], CultureInfo.InvariantCulture);
        return Math.Abs(desktop - here) < 1024
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"Not as the desktop program collects: large objects from {here} bytes here, from {desktop} there; run this with DOTNET_GCLOHThreshold=0x{desktop:X}.");
    }
}
