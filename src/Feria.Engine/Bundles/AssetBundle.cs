using System.Text;
using System.Text.Json;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;

namespace Feria.Engine.Bundles;

/// <summary>
/// A loaded bundle: its asset names in the manifest's order, and its assets, each unpacked and read the first
/// time it is asked for (a model as a template of scene objects, a text as a <see cref="TextAsset"/>).
/// </summary>
public sealed class AssetBundle
{
    private readonly BundleArchive _archive;
    private readonly Dictionary<string, BundleAssetEntry> _assets;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    private AssetBundle(string name, BundleManifest manifest, BundleArchive archive)
    {
        Name = name;
        Manifest = manifest;
        _archive = archive;
        _assets = manifest.Assets.ToDictionary(static a => a.Name, StringComparer.Ordinal);
    }

    public string Name { get; }

    public BundleManifest Manifest { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Opens the archive; one that is no bundle of this format is a <see cref="FormatException"/>.</summary>
    public static AssetBundle FromBytes(byte[] archive, string name)
    {
        var entries = BundleArchive.Open(archive);
        try
        {
            if (!entries.Contains(BundleManifest.EntryName))
            {
                throw new FormatException($"The bundle '{name}' has no {BundleManifest.EntryName}.");
            }
            var manifest = BundleManifest.Parse(Encoding.UTF8.GetString(entries.Read(BundleManifest.EntryName)));
            foreach (var asset in manifest.Assets)
            {
                if (!entries.Contains(asset.Name))
                {
                    throw new FormatException($"The bundle '{name}' lists '{asset.Name}' but does not hold it.");
                }
            }
            return new AssetBundle(name, manifest, entries);
        }
        catch
        {
            entries.Dispose();
            throw;
        }
    }

    public string[] GetAllAssetNames() => [.. Manifest.Assets.Select(static a => a.Name)];

    /// <summary>
    /// The asset, or none when the bundle has no asset of that name. An empty name is an
    /// <see cref="ArgumentException"/>; an asset whose content cannot be read is a <see cref="FormatException"/>.
    /// </summary>
    public object? LoadAsset(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("The input asset name cannot be empty.", nameof(name));
        }
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        if (_loaded.TryGetValue(name, out var loaded))
        {
            return loaded;
        }
        if (!_assets.TryGetValue(name, out var asset))
        {
            return null;
        }
        var content = _archive.Read(name);
        object made = asset.Kind switch
        {
            AssetKind.Text => new TextAsset(name, new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(content)),
            _ => GltfModelReader.Read(content, ModelName(name), asset.Animator is { } animator ? animator.Build : null),
        };
        _loaded[name] = made;
        return made;
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name) as T;

    /// <summary>
    /// Loads every asset once and checks a JSON text parses, so a bundle that would fail later (a model that is no
    /// glTF, a damaged entry, a settings file that is no JSON) is a <see cref="FormatException"/> before it is kept.
    /// What was loaded stays loaded for the bundle's users.
    /// </summary>
    public void Verify()
    {
        foreach (var asset in Manifest.Assets)
        {
            if (LoadAsset(asset.Name) is TextAsset text && asset.Name.EndsWith(".json", StringComparison.Ordinal))
            {
                try
                {
                    using var _ = JsonDocument.Parse(text.Text);
                }
                catch (JsonException error)
                {
                    throw new FormatException($"The bundle '{Name}' holds '{asset.Name}', which is no JSON: {error.Message}", error);
                }
            }
        }
    }

    /// <summary>
    /// Lets go of the archive. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it go too:
    /// model templates are destroyed (copies placed in a scene stay, they are objects of their own).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
        {
            foreach (var template in _loaded.Values.OfType<SceneObject>())
            {
                Scene.Destroy(template);
            }
        }
        _loaded.Clear();
        _archive.Dispose();
    }

    /// <summary>"assets/stand/stand.prefab" → "stand".</summary>
    private static string ModelName(string assetName)
    {
        var file = assetName[(assetName.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? file[..dot] : file;
    }

    public override string ToString() => Name;
}
