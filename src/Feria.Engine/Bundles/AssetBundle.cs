using System.Text;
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
