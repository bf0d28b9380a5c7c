/*
 * Builds bundles and pictures in memory for the content tests, so that they can be served by the
 * asset server or loaded directly. Bundle reads a model file and passes it to BundleOf, which
 * packs it with the settings text; Loaded opens such an archive. Png and Decoded do the same for
 * images.
 */
using System.Text;
using Feria.Engine.Bundles;
using Feria.Engine.Media;
using Feria.TestSupport;
using StbImageWriteSharp;

namespace Feria.App.Tests.Content;

/// <summary>Bundles and pictures for the content tests.</summary>
internal static class ContentFixtures
{
    public const string Template = "assets/stand/stand.prefab";
    public const string Settings = "assets/stand/settings.json";

    public static string Model(string relative) => TestFiles.Path("models/" + relative);

    /// <summary>A bundle of the named assets: ".prefab" names hold the model, others the settings text.</summary>
    public static byte[] Bundle(string settings, string model = "Box/Box.glb", params string[] names)
        => BundleOf(File.ReadAllBytes(Model(model)), settings, names);

    /// <summary>A bundle of the given glTF binary, whatever it holds.</summary>
    public static byte[] BundleOf(byte[] glb, string settings, params string[] names)
    {
        // Without names the bundle holds both the template and the settings.
        names = names.Length == 0 ? [Template, Settings] : names;
        // The kind depends on ".prefab" appearing anywhere in the name, in lower case. Every such
        // entry gets the same model bytes, every other one the same settings text.
        return BundleWriter.Write([.. names.Select(name => name.Contains(".prefab", StringComparison.Ordinal)
            ? (new BundleAssetEntry { Name = name, Kind = AssetKind.Model }, glb)
            : (new BundleAssetEntry { Name = name, Kind = AssetKind.Text }, Encoding.UTF8.GetBytes(settings)))]);
    }

    public static AssetBundle Loaded(byte[] archive) => AssetBundle.FromBytes(archive, "test");

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int width, int height, byte red = 200)
    {
        // Four bytes per pixel, so a 2 by 2 picture takes 16 bytes and the loop visits 0, 4, 8 and
        // 12.
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = red;
            // Alpha must be set, or the pixels would be fully transparent; green and blue stay
            // zero.
            pixels[i + 3] = 255;
        }
        using var output = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    public static Texture Decoded(byte[] data)
    {
        // The starting size is arbitrary, since decoding fills the texture from the data;
        // undecodable data fails the test here.
        var texture = new Texture(1, 1);
        Assert.True(ImageDecoder.TryDecodeInto(texture, data));
        return texture;
    }
}
