using Feria.Engine.Bundles;

namespace Feria.Desktop.Tests.Faults;

/// <summary>The shared public test data beside the repository, and stand bundles made from it.</summary>
internal static class TestData
{
    public static string Path(string relative)
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = System.IO.Path.Combine(folder.FullName, "shared", "testdata", relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException($"Test data '{relative}' was not found beside the repository.");
    }

    /// <summary>A stand as the exhibitors' tool packs it: the model and a descriptor that turns nothing on.</summary>
    public static byte[] Stand(byte[]? model = null, string settings = """{"zoomIsActive": false}""")
        => BundleWriter.Write([
            (new BundleAssetEntry { Name = "assets/stand/stand.prefab", Kind = AssetKind.Model }, model ?? File.ReadAllBytes(Path("models/Duck/Duck.glb"))),
            (new BundleAssetEntry { Name = "assets/stand/settings.json", Kind = AssetKind.Text }, System.Text.Encoding.UTF8.GetBytes(settings)),
        ]);
}
