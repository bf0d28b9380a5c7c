using Feria.Engine.Bundles;
using Feria.TestSupport;

namespace Feria.Desktop.Tests.Faults;

/// <summary>The public test files of tests/data, and stand bundles made from them.</summary>
internal static class TestData
{
    public static string Path(string relative) => TestFiles.Path(relative);

    /// <summary>A stand as the exhibitors' tool packs it: the model and a descriptor that turns nothing on.</summary>
    public static byte[] Stand(byte[]? model = null, string settings = """{"zoomIsActive": false}""")
        => BundleWriter.Write([
            (new BundleAssetEntry { Name = "assets/stand/stand.prefab", Kind = AssetKind.Model }, model ?? File.ReadAllBytes(Path("models/Duck/Duck.glb"))),
            (new BundleAssetEntry { Name = "assets/stand/settings.json", Kind = AssetKind.Text }, System.Text.Encoding.UTF8.GetBytes(settings)),
        ]);
}
