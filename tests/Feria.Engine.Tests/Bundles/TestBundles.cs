using System.IO.Compression;
using Feria.Engine.Bundles;
using Feria.TestSupport;

namespace Feria.Engine.Tests.Bundles;

/// <summary>Bundles made the way the exhibitors' tool makes them, and archives broken on purpose.</summary>
internal static class TestBundles
{
    public const string Template = "assets/stand/stand.prefab";
    public const string Settings = "assets/stand/settings.json";

    public static byte[] Model(string model = "Box/Box.glb", string settings = "{}")
        => BundleWriter.Write([
            (new BundleAssetEntry { Name = Template, Kind = AssetKind.Model }, File.ReadAllBytes(TestFiles.Path("models/" + model))),
            (new BundleAssetEntry { Name = Settings, Kind = AssetKind.Text }, System.Text.Encoding.UTF8.GetBytes(settings)),
        ]);

    /// <summary>A zip with the given entries, written as they are (no checks).</summary>
    public static byte[] RawZip(params (string Name, byte[] Content)[] entries)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(content);
            }
        }
        return output.ToArray();
    }
}
