/*
 * Builds a bundle in memory from a painted demo model, a small JSON settings text and optional
 * noise, for benchmarks that serve it or load it directly.
 */
using System.Text;
using Feria.Engine.Bundles;

namespace Feria.Bench.Content;

internal static class BundleFiles
{
    /// <summary>
    /// The names under which the assets are stored in the bundle.
    /// </summary>
    public const string Template = "assets/stand/stand.prefab";
    public const string Settings = "assets/stand/settings.json";

    /// <summary>The demo model with settings, padded with an incompressible text asset to about the given size.</summary>
    public static byte[] Stand(int paddingBytes = 0)
    {
        var model = Feria.Server.Demo.BoothModel.Glb(Feria.Server.Demo.LogoPainter.Paint("Bench", "Stand", DemoPalette, 1, 8), DemoPalette);
        var assets = new List<(BundleAssetEntry, byte[])>
        {
            (new BundleAssetEntry { Name = Template, Kind = AssetKind.Model }, model),
            (new BundleAssetEntry { Name = Settings, Kind = AssetKind.Text }, Encoding.UTF8.GetBytes("""{"zoomIsActive": false}""")),
        };
        // Zero leaves the noise asset out altogether.
        if (paddingBytes > 0)
        {
            var noise = new byte[paddingBytes];
            // The fixed seed repeats the same bytes from run to run, so sizes and timings stay
            // comparable.
            new Random(7).NextBytes(noise);
            assets.Add((new BundleAssetEntry { Name = "assets/stand/noise.txt", Kind = AssetKind.Text }, noise));
        }
        return BundleWriter.Write(assets);
    }

    /// <summary>
    /// Used for both the logo and the model.
    /// </summary>
    private static readonly Feria.Server.Demo.Palette DemoPalette = new(new(62, 35, 20), new(140, 82, 45), new(232, 214, 190), new(214, 160, 40));
}
