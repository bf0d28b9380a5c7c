/*
 * Reads the settings JSON out of a finished bundle and describes it in Spanish lines for the
 * console. It looks for the keys StandDescriptor.Settings writes, so a key renamed there must be
 * renamed here too. The small readers at the end turn an absent key into off, empty text or an
 * empty list, so older or partial settings still give a summary.
 */
using System.Text;
using System.Text.Json;
using Feria.Engine.Bundles;
using Feria.Server.Bundles;

namespace Feria.Server.WebConsole.Stands;

/// <summary>What the stand a logo shows now does, read back from its bundle's settings, in the form's words.</summary>
public static class StandSummary
{
    public static IReadOnlyList<string> Of(byte[] bundle)
    {
        using var archive = BundleArchive.Open(bundle);
        using var settings = JsonDocument.Parse(Encoding.UTF8.GetString(archive.Read(BundleBuild.SettingsName("stand"))));
        var root = settings.RootElement;
        // The speed is stored with a point and shown with the form's comma: "0.01" reads "0,01".
        var lines = new List<string>
        {
            On(root, "zoomIsActive") ? $"Zoom con dos dedos (velocidad {Text(root, "zoomSpeed").Replace('.', ',')})" : "Sin zoom",
        };
        // Turning needs both the flag and the axes object; with either absent the stand is
        // described as not turning.
        if (On(root, "rotateObjectWhitTouch") && root.TryGetProperty("touchRotateAxys", out var axes))
        {
            var turning = new[] { "x", "y", "z" }.Where(a => axes.TryGetProperty(a, out var v) && v.ValueKind == JsonValueKind.True);
            lines.Add("Gira con el dedo sobre " + string.Join(", ", turning.Select(a => a.ToUpperInvariant())));
        }
        else
        {
            lines.Add("No gira con el dedo");
        }
        // The flag decides first: with it off, names still listed under the colliders count as 0.
        var animated = On(root, "clickAssetBundle") ? Texts(root, "clickThisObjectAndAnimate", "collidersNames").Count : 0;
        lines.Add(animated switch { 0 => "Ninguna pieza se anima", 1 => "1 pieza se anima al tocarla", _ => $"{animated} piezas se animan al tocarlas" });
        if (On(root, "openUrl"))
        {
            // Part and address are paired by position, and Zip stops at the shorter list, so an
            // unmatched entry gets no line.
            lines.AddRange(Texts(root, "urlToOpen", "colliders").Zip(Texts(root, "urlToOpen", "url"), (part, url) => $"«{part}» abre {url}"));
        }
        return lines;
    }

    /// <summary>
    /// Only a JSON true counts; the text "true" or the number 1 reads as off.
    /// </summary>
    private static bool On(JsonElement root, string key) => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;

    private static string Text(JsonElement root, string key) => root.TryGetProperty(key, out var v) ? v.ToString() : "";

    private static List<string> Texts(JsonElement root, string owner, string key) =>
        root.TryGetProperty(owner, out var o) && o.TryGetProperty(key, out var list) && list.ValueKind == JsonValueKind.Array
            ? [.. list.EnumerateArray().Select(e => e.ToString())]
            : [];
}
