using System.Text.Json;
using System.Text.Json.Serialization;
using Feria.Engine.Animation;

namespace Feria.Engine.Bundles;

/// <summary>
/// The manifest.json of a bundle: every asset by name, in the order the bundle lists them, with its kind and,
/// for a model, the controller of its animator. An asset's content is the archive entry of the same name.
/// </summary>
public sealed record BundleManifest
{
    public const string EntryName = "manifest.json";
    public const string FormatName = "feria-bundle";
    public const int CurrentVersion = 1;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    public string Format { get; init; } = FormatName;

    public int Version { get; init; } = CurrentVersion;

    public List<BundleAssetEntry> Assets { get; init; } = [];

    /// <summary>Text that is no manifest of this format is a <see cref="FormatException"/>.</summary>
    public static BundleManifest Parse(string text)
    {
        BundleManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<BundleManifest>(text, Json);
        }
        catch (JsonException error)
        {
            throw new FormatException($"The bundle manifest is not valid: {error.Message}", error);
        }
        if (manifest is null || manifest.Format != FormatName)
        {
            throw new FormatException($"The bundle manifest is not a {FormatName} manifest.");
        }
        if (manifest.Version != CurrentVersion)
        {
            throw new FormatException($"The bundle manifest has version {manifest.Version}; this app reads version {CurrentVersion}.");
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in manifest.Assets)
        {
            if (!BundleEntryName.IsSafe(asset.Name) || asset.Name == EntryName)
            {
                throw new FormatException($"The bundle manifest lists an asset name that is not allowed: '{asset.Name}'.");
            }
            if (!seen.Add(asset.Name))
            {
                throw new FormatException($"The bundle manifest lists '{asset.Name}' twice.");
            }
        }
        return manifest;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}

public sealed record BundleAssetEntry
{
    [JsonRequired]
    public string Name { get; init; } = "";

    [JsonRequired]
    public AssetKind Kind { get; init; }

    /// <summary>Only for models: which clip the animator's parameters play.</summary>
    public AnimatorDescription? Animator { get; init; }
}
