using System.Collections;
using System.Globalization;
using Feria.Engine.Bundles;
using Feria.Engine.Errors;
using Feria.Engine.Logging;
using Feria.Engine.Text;
using Feria.Engine.UI;

namespace Feria.App.Content;

/// <summary>
/// The bundles loaded in this run, by address and version, and the task that fetches one through the device
/// cache and records it. Records stay until everything is unloaded; nothing is evicted.
/// </summary>
// The registry is process-wide state that model loading and its tests reach as fields.
#pragma warning disable CA2211, CA1707
public static class IBAssetBundleManager
{
    /// <summary>The address whose fetch last reported progress.</summary>
    public static string urlAsset = "";

    public static IDownload? iDownload;

    public static Dictionary<string, AssetBundleRef> dictAssetBundleRefs = [];
#pragma warning restore CA2211, CA1707

    // Fetches under way by address and version (not by key: "A1" 0 and "A" 10 are different bundles).
    private static readonly Dictionary<(string Url, int Version), SharedBundleFetch> Fetching = [];

    /// <summary>The address followed directly by the version: "A1" with 0 and "A" with 10 are both "A10".</summary>
    public static string KeyOf(string url, int version) => url + version.ToString(CultureInfo.InvariantCulture);

    /// <summary>The recorded bundle, or none; never fetches.</summary>
    public static AssetBundle? getAssetBundle(string url, int version)
        => dictAssetBundleRefs.TryGetValue(KeyOf(url, version), out var record) ? record.assetBundle : null;

    /// <summary>
    /// Fetches (url, version) unless it is recorded, writing progress and the error text into the label, and
    /// records a bundle that arrived. A task that starts while another fetches the same address and version waits
    /// for that fetch and then ends as its own would have. The caller asks <see cref="getAssetBundle"/> afterwards.
    /// </summary>
    public static IEnumerator downloadAssetBundle(string url, int version, Label? downloadProgress)
    {
        var keyName = KeyOf(url, version);
        if (dictAssetBundleRefs.ContainsKey(keyName))
        {
            yield return null;
            yield break;
        }
        var label = downloadProgress.Require();
        var engine = label.Owner.Scene.Require().Engine;
        var app = FeriaApp.Of(engine);
        var cache = app.Storage.BundleCache;
        while (!cache.IsReady)
        {
            yield return null;
        }
        var share = Join(cache, url, version, app.Http);
        try
        {
            var fetch = share.Fetch;
            while (!fetch.IsDone)
            {
                // The device's copy is opened on a worker, over a few frames, where it used to open within the
                // call: those frames are not a download's, and leave the preferences (the content kind among
                // them), the label and the collector alone, as the device's copy always did.
                if (fetch.Downloading)
                {
                    urlAsset = url;
                    app.Storage.DeleteAllPreferences();
                    engine.Services.Memory.CollectGarbage();
                    label.Text = ProgressText.Format(fetch.Progress, ProgressText.Downloads);
                }
                yield return null;
            }
            if (fetch.Error.Length > 0)
            {
                label.Text = fetch.Error;
                yield return null;
                yield break;
            }
            label.Text = "";
            yield return null;
            // The first task of a shared fetch records; the others find the key. So does a fetch of another address
            // with the same key ("A1" 0 and "A" 10): the first recorded stays.
            if (dictAssetBundleRefs.TryGetValue(keyName, out var recorded))
            {
                share.Recorded |= ReferenceEquals(recorded.assetBundle, fetch.Bundle);
                yield break;
            }
            var record = new AssetBundleRef(url, version) { assetBundle = fetch.Bundle };
            dictAssetBundleRefs.Add(keyName, record);
            share.Recorded = true;
        }
        finally
        {
            Leave(share, url, version);
        }
    }

    /// <summary>The fetch of (url, version) under way, joined, or a new one.</summary>
    private static SharedBundleFetch Join(BundleCache cache, string url, int version, Feria.Engine.Net.HttpSession http)
    {
        if (!Fetching.TryGetValue((url, version), out var share) || !share.CanJoin)
        {
            share = new SharedBundleFetch(cache.Fetch(url, version, http));
            Fetching[(url, version)] = share;
        }
        share.Join();
        return share;
    }

    private static void Leave(SharedBundleFetch share, string url, int version)
    {
        if (share.Leave() && Fetching.TryGetValue((url, version), out var current) && current == share)
        {
            Fetching.Remove((url, version));
        }
    }

    public static void Unload(string url, int version, bool allObjects)
    {
        var keyName = KeyOf(url, version);
        if (!dictAssetBundleRefs.TryGetValue(keyName, out var record))
        {
            return;
        }
        record.assetBundle?.Unload(allObjects);
        record.assetBundle = null;
        dictAssetBundleRefs.Remove(keyName);
    }

    /// <summary>
    /// Unloads every bundle with its assets; a record without a bundle stops the visit there, reported in the
    /// caller's log (its engine's).
    /// </summary>
    public static void UnloadAll(Log log)
    {
        foreach (var keyName in dictAssetBundleRefs.Keys.ToArray())
        {
            var record = dictAssetBundleRefs[keyName];
            if (record.assetBundle is null)
            {
                log.Info("QWERTY");
                return;
            }
            record.assetBundle.Unload(true);
            record.assetBundle = null;
            dictAssetBundleRefs.Remove(keyName);
        }
    }
}
