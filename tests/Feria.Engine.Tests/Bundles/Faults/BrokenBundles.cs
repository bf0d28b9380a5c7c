using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Feria.Engine.Bundles;
using Feria.Engine.Rendering;
using Feria.TestSupport;

namespace Feria.Engine.Tests.Bundles.Faults;

/// <summary>Bundles broken the ways a server or an attacker could break them, each small enough to send.</summary>
internal static class BrokenBundles
{
    public const long BombBytes = 1L << 30;

    private static readonly Lazy<byte[]> LyingBombArchive = new(MakeLyingBomb);

    public static string[] Kinds =>
    [
        "not a zip", "truncated zip", "climbing entry", "absolute entry", "declared bomb", "lying bomb", "too many entries",
        "template not glTF", "descriptor not JSON", "manifest not JSON", "damaged entry", "nodes nested too deep", "too many nodes",
    ];

    public static byte[] Make(string kind) => kind switch
    {
        "not a zip" => Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>Mantenimiento</body></html>"),
        "truncated zip" => TestBundles.Model()[..(TestBundles.Model().Length / 2)],
        "climbing entry" => WithExtra("../../escape.json"),
        "absolute entry" => WithExtra("/tmp/escape.json"),
        "declared bomb" => Zeros(BundleArchive.MaxEntryBytes + 1),
        "lying bomb" => LyingBombArchive.Value,
        "too many entries" => TestBundles.RawZip([.. Enumerable.Range(0, BundleArchive.MaxEntries + 1).Select(i => ($"e/{i}", new byte[] { 1 }))]),
        "template not glTF" => BundleWriter.Write([
            (new BundleAssetEntry { Name = TestBundles.Template, Kind = AssetKind.Model }, Encoding.UTF8.GetBytes("glTF? no: a text file")),
            (new BundleAssetEntry { Name = TestBundles.Settings, Kind = AssetKind.Text }, "{}"u8.ToArray()),
        ]),
        "descriptor not JSON" => TestBundles.Model(settings: "zoomIsActive = true"),
        "manifest not JSON" => TestBundles.RawZip(("manifest.json", "format: feria-bundle"u8.ToArray()), (TestBundles.Settings, "{}"u8.ToArray())),
        "damaged entry" => Damaged(),
        "nodes nested too deep" => WithModel(HostileModels.Deep(20_000)),
        "too many nodes" => WithModel(HostileModels.Wide(ModelLimitException.MaxNodes + 1)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    private static byte[] WithModel(byte[] glb) => BundleWriter.Write([
        (new BundleAssetEntry { Name = TestBundles.Template, Kind = AssetKind.Model }, glb),
        (new BundleAssetEntry { Name = TestBundles.Settings, Kind = AssetKind.Text }, "{}"u8.ToArray()),
    ]);

    /// <summary>A good bundle with one more entry the manifest does not list.</summary>
    private static byte[] WithExtra(string name)
    {
        var manifest = new BundleManifest { Assets = [new BundleAssetEntry { Name = TestBundles.Settings, Kind = AssetKind.Text }] };
        return TestBundles.RawZip(("manifest.json", Encoding.UTF8.GetBytes(manifest.ToJson())), (TestBundles.Settings, "{}"u8.ToArray()), (name, "{}"u8.ToArray()));
    }

    /// <summary>A bundle whose one text asset is that many zeros, declared truly in its headers.</summary>
    private static byte[] Zeros(long count)
    {
        var manifest = new BundleManifest { Assets = [new BundleAssetEntry { Name = TestBundles.Settings, Kind = AssetKind.Text }] };
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var stream = zip.CreateEntry("manifest.json").Open())
            {
                stream.Write(Encoding.UTF8.GetBytes(manifest.ToJson()));
            }
            using (var stream = zip.CreateEntry(TestBundles.Settings, CompressionLevel.Optimal).Open())
            {
                var chunk = new byte[1 << 20];
                for (long written = 0; written < count; written += chunk.Length)
                {
                    stream.Write(chunk, 0, (int)Math.Min(chunk.Length, count - written));
                }
            }
        }
        return output.ToArray();
    }

    /// <summary>A byte of the settings changed after packing, stored uncompressed so only the checksum can tell.</summary>
    private static byte[] Damaged()
    {
        var manifest = new BundleManifest { Assets = [new BundleAssetEntry { Name = TestBundles.Settings, Kind = AssetKind.Text }] };
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var stream = zip.CreateEntry("manifest.json").Open())
            {
                stream.Write(Encoding.UTF8.GetBytes(manifest.ToJson()));
            }
            using (var stream = zip.CreateEntry(TestBundles.Settings, CompressionLevel.NoCompression).Open())
            {
                stream.Write("{\"zoomIsActive\":false}"u8);
            }
        }
        var bytes = output.ToArray();
        // Still JSON, still the same length: only the entry's checksum tells.
        bytes[bytes.AsSpan().IndexOf("zoom"u8)] = (byte)'Z';
        return bytes;
    }

    /// <summary>
    /// A gigabyte of zeros in about a megabyte, whose headers claim a few bytes: only counting while unpacking
    /// finds out.
    /// </summary>
    private static byte[] MakeLyingBomb()
    {
        var bomb = Zeros(BombBytes);
        var claimed = 16u;
        // Local header: uncompressed size at offset 22 of the "PK\x03\x04" record; central directory: offset 24
        // of the "PK\x01\x02" record. The settings are the second entry in both.
        PatchSize(bomb, [0x50, 0x4B, 0x03, 0x04], 22, claimed);
        PatchSize(bomb, [0x50, 0x4B, 0x01, 0x02], 24, claimed);
        return bomb;
    }

    private static void PatchSize(byte[] zip, byte[] signature, int offset, uint size)
    {
        var first = zip.AsSpan().IndexOf(signature);
        var second = first + 4 + zip.AsSpan(first + 4).IndexOf(signature);
        BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(second + offset), size);
    }
}
