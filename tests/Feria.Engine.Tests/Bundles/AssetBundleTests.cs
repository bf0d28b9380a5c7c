/*
 * Checks opening a bundle from bytes, loading its assets, unloading it, and refusing archives that
 * break the format. Well-formed bundles come from TestBundles.Model, while RawZip builds archives
 * entry by entry so that a test can spoil one thing at a time. The refusals have to surface as
 * FormatException, whether the cause is a name, a size, the manifest or bytes that are no zip.
 */
using System.Text;
using Feria.Engine.Bundles;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;

namespace Feria.Engine.Tests.Bundles;

public sealed class AssetBundleTests
{
    /// <summary>
    /// Lists a single text asset, a/readme.json. An archive with this manifest needs an entry of
    /// that name to be complete.
    /// </summary>
    private static readonly byte[] Manifest = Encoding.UTF8.GetBytes(
        """{"format":"feria-bundle","version":1,"assets":[{"name":"a/readme.json","kind":"text"}]}""");

    [Fact]
    public void Assets_are_listed_in_the_manifests_order_and_load_as_their_kind()
    {
        var bundle = AssetBundle.FromBytes(TestBundles.Model(settings: """{"zoomIsActive":false}"""), "stand");

        Assert.Equal([TestBundles.Template, TestBundles.Settings], bundle.GetAllAssetNames());
        Assert.Equal("""{"zoomIsActive":false}""", bundle.LoadAsset<TextAsset>(TestBundles.Settings)!.Text);
        var template = bundle.LoadAsset<SceneObject>(TestBundles.Template)!;
        Assert.NotEmpty(template.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        // Loading the same name again gives the same object, not a second copy, so callers share
        // one template.
        Assert.Same(template, bundle.LoadAsset(TestBundles.Template));
        // An unknown name answers null, whereas an empty one throws.
        Assert.Null(bundle.LoadAsset("assets/stand/other.prefab"));
        // .NET may append the parameter's name in brackets to the message, so only the text before
        // " (" is compared.
        Assert.Equal("The input asset name cannot be empty.", Assert.Throws<ArgumentException>(() => bundle.LoadAsset("")).Message.Split(" (")[0]);
    }

    [Fact]
    public void Unloading_with_all_objects_destroys_the_loaded_templates()
    {
        var bundle = AssetBundle.FromBytes(TestBundles.Model(), "stand");
        var template = bundle.LoadAsset<SceneObject>(TestBundles.Template)!;

        bundle.Unload(unloadAllLoadedObjects: true);

        Assert.True(template.IsDestroyed);
        // After unloading, the bundle refuses further loads instead of handing out the destroyed
        // template.
        Assert.Throws<ObjectDisposedException>(() => bundle.LoadAsset(TestBundles.Template));
    }

    /// <summary>
    /// Each name is bad in its own way: a parent step, an absolute path, a backslash, an empty
    /// segment, a dot segment, a drive letter, and a path that enters a folder and then climbs two
    /// levels, ending above the start.
    /// </summary>
    public static TheoryData<string> UnsafeNames => new() { "../evil.json", "/etc/passwd", "a\\b.json", "a//b.json", "a/./b.json", "C:x.json", "a/../../b" };

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void Entries_whose_names_could_leave_a_folder_are_refused(string name)
    {
        // The manifest and its asset are in order, so the extra entry's name is the only ground
        // for refusal.
        var archive = TestBundles.RawZip(("manifest.json", Manifest), ("a/readme.json", [1]), (name, [1]));

        Assert.Throws<FormatException>(() => AssetBundle.FromBytes(archive, "bad"));
    }

    [Fact]
    public void Too_many_entries_and_an_entry_that_unpacks_past_the_cap_are_refused()
    {
        // One entry over the limit, each a single byte, so the count is exceeded while the sizes
        // stay tiny.
        var many = Enumerable.Range(0, BundleArchive.MaxEntries + 1).Select(i => ($"e{i}", new byte[] { 1 })).ToArray();
        Assert.Throws<FormatException>(() => BundleArchive.Open(TestBundles.RawZip(many)));

        // Compresses to a few kilobytes, unpacks past the cap.
        var bomb = TestBundles.RawZip(("manifest.json", Manifest), ("a/readme.json", new byte[BundleArchive.MaxEntryBytes + 1]));
        // Shows that the archive itself is small, so the refusal below has to come from the
        // unpacked size.
        Assert.True(bomb.Length < 1_000_000);
        Assert.Throws<FormatException>(() => AssetBundle.FromBytes(bomb, "bomb"));
    }

    [Theory]
    [InlineData("no zip at all")]
    [InlineData("no manifest")]
    [InlineData("asset missing")]
    [InlineData("foreign manifest")]
    public void Archives_that_are_no_bundle_are_format_errors(string kind)
    {
        // The last arm stands for "foreign manifest": valid JSON with the wrong format name.
        // "asset missing" has the good manifest but lacks the entry it lists.
        var archive = kind switch
        {
            "no zip at all" => Encoding.UTF8.GetBytes("<html>404</html>"),
            "no manifest" => TestBundles.RawZip(("a/readme.json", [1])),
            "asset missing" => TestBundles.RawZip(("manifest.json", Manifest)),
            _ => TestBundles.RawZip(("manifest.json", Encoding.UTF8.GetBytes("""{"format":"other","version":1,"assets":[]}"""))),
        };

        Assert.Throws<FormatException>(() => AssetBundle.FromBytes(archive, kind));
    }
}
