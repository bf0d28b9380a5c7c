using System.IO.Compression;

namespace Feria.Engine.Bundles;

/// <summary>Packs assets and their manifest into a bundle archive, the same bytes for the same assets.</summary>
public static class BundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(IReadOnlyList<(BundleAssetEntry Entry, byte[] Content)> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var manifest = new BundleManifest { Assets = [.. assets.Select(static a => a.Entry)] };
        // The manifest check is the reader's: what this writes is always readable.
        BundleManifest.Parse(manifest.ToJson());
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleManifest.EntryName, System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()));
            foreach (var (entry, content) in assets)
            {
                Add(zip, entry.Name, content);
            }
        }
        return output.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] content)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using var stream = entry.Open();
        stream.Write(content);
    }
}
