/*
 * Tests the static registry that downloads asset bundles and keeps them under address plus
 * version. A download is a cooperative task on the controller that advances only when frames are
 * stepped. It ends early if the key is recorded, opens the device's copy if there is one, and
 * otherwise fetches from the loopback asset server while writing percentages to a label. The
 * registry is shared by the whole process, so the class sits in a collection without parallel
 * runs, and the content stage empties the registry before and after each test.
 */
using Feria.App.Content;
using Feria.Engine.Bundles;
using Feria.Engine.Tasks;

namespace Feria.App.Tests.Content;

[Collection(RegistryCollection.Name)]
public sealed class BundleRegistryTests : ContentServerTest
{
    /// <summary>
    /// Starts the task on the controller with its progress label; the caller must step frames until
    /// IsDone.
    /// </summary>
    private CooperativeTask Download(string url, int version = 0)
        => _stage.Manager.StartTask(IBAssetBundleManager.downloadAssetBundle(url, version, _stage.Manager.downloadProgress));

    private static AssetBundle Bundle() => ContentFixtures.Loaded(ContentFixtures.Bundle("{}"));

    [Fact]
    public void Keys_are_plain_concatenations_so_A1_version_0_and_A_version_10_are_one_record()
    {
        var bundle = Bundle();
        // The key is address and version joined without a separator: "A1" with 0 and "A" with 10
        // both give "A10". "A" with 1 gives "A1", which has no record.
        IBAssetBundleManager.dictAssetBundleRefs[IBAssetBundleManager.KeyOf("A1", 0)] = new AssetBundleRef("A1", 0) { assetBundle = bundle };

        Assert.Same(bundle, IBAssetBundleManager.getAssetBundle("A", 10));
        Assert.Null(IBAssetBundleManager.getAssetBundle("A", 1));
    }

    [Fact]
    public void A_task_for_a_recorded_key_ends_after_one_frame_without_touching_the_label()
    {
        // The key is spelled out as address plus "0", the default version. Nothing is served at
        // that address, so the task can only succeed through the record.
        IBAssetBundleManager.dictAssetBundleRefs["http://127.0.0.1:9/x0"] = new AssetBundleRef("http://127.0.0.1:9/x", 0) { assetBundle = Bundle() };
        _stage.Manager.downloadProgress!.Text = "antes";

        var task = Download("http://127.0.0.1:9/x");
        // Even a recorded key costs one frame, so callers cannot count on the task being done when
        // it is started.
        Assert.False(task.IsDone);
        _stage.Ar.Runner.Step();

        Assert.True(task.IsDone);
        Assert.Equal("antes", _stage.Manager.downloadProgress.Text);
        Assert.Empty(_assets.Requests);
    }

    [Fact]
    public void A_fetch_counts_up_in_percent_clears_the_preferences_every_frame_and_records_the_bundle_with_an_empty_label()
    {
        var url = _assets.Put("/stand.bundle", ContentFixtures.Bundle("{}"));
        // The held-back answer stretches the fetch over many frames; without it too few
        // percentages would appear for the count below.
        _assets.Delay = TimeSpan.FromMilliseconds(300);
        var labels = new List<string>();
        var keptAcrossAFrame = 0;
        var storage = _stage.Ar.Storage;

        var task = Download(url);
        while (!task.IsDone)
        {
            // Set anew before every step, so a value of 10 still there after a frame that showed a
            // percentage means the fetch did not clear the preferences in that frame.
            storage.Set(Feria.App.Core.StorageCatalogue.AwType, 10);
            _stage.Ar.Runner.Step();
            var label = _stage.Manager.downloadProgress!.Text;
            // A frame that showed progress was a frame of the fetch.
            if (label.EndsWith('%') && storage.Get(Feria.App.Core.StorageCatalogue.AwType) == 10)
            {
                keptAcrossAFrame++;
            }
            labels.Add(label);
            // Spreads the steps over the 300 milliseconds, instead of collecting labels in a tight
            // loop.
            Thread.Sleep(5);
        }

        Assert.Equal(0, keptAcrossAFrame);
        Assert.True(labels.Count(l => l.EndsWith('%')) > 3, string.Join(" ", labels));
        // Every label is either digits with a percent sign or empty, so no other text appears on
        // the way. The last one has to be empty.
        Assert.All(labels, l => Assert.Matches("^([0-9]+%)?$", l));
        Assert.Equal("", labels[^1]);
        Assert.Equal(url, IBAssetBundleManager.urlAsset);
        Assert.NotNull(IBAssetBundleManager.getAssetBundle(url, 0));
    }

    [Fact]
    public void Opening_the_devices_copy_over_frames_leaves_the_preferences_and_the_label_alone()
    {
        var url = _assets.Put("/stand.bundle", ContentFixtures.Bundle("{}"));
        var first = Download(url);
        Assert.True(_stage.StepUntil(() => first.IsDone));
        // Empties the registry but not the device's copy, so the second download cannot end at the
        // record and has to open that copy.
        IBAssetBundleManager.UnloadAll(_stage.Engine.Log);
        var storage = _stage.Ar.Storage;
        // Set only now, because the fetch above clears the preferences on its frames.
        storage.Set(Feria.App.Core.StorageCatalogue.AwType, 10);
        _stage.Manager.downloadProgress!.Text = "antes";
        var labels = new List<string>();

        var task = Download(url);
        while (!task.IsDone)
        {
            // Read before the step, so the list lacks the label left by the last frame; that one
            // is checked separately as empty.
            labels.Add(_stage.Manager.downloadProgress.Text);
            _stage.Ar.Runner.Step();
        }

        Assert.Equal(10, storage.Get(Feria.App.Core.StorageCatalogue.AwType));
        Assert.All(labels, l => Assert.DoesNotMatch("%$", l));
        Assert.Equal("", _stage.Manager.downloadProgress.Text);
        // One request for two downloads: the second never reached the server.
        Assert.Single(_assets.Requests);
        Assert.NotNull(IBAssetBundleManager.getAssetBundle(url, 0));
    }

    [Fact]
    public void A_failed_fetch_shows_the_error_text_and_records_nothing()
    {
        // Only the address is built and no file is put there, so the server answers 404.
        var url = _assets.Url("/missing.bundle");

        var task = Download(url);
        Assert.True(_stage.StepUntil(() => task.IsDone));

        Assert.Equal("404 Not Found", _stage.Manager.downloadProgress!.Text);
        Assert.Empty(IBAssetBundleManager.dictAssetBundleRefs);
    }

    [Fact]
    public void Overlapping_tasks_for_one_address_share_one_fetch_and_both_end_with_the_one_record()
    {
        var url = _assets.Put("/stand.bundle", ContentFixtures.Bundle("{}"));
        _assets.Delay = TimeSpan.FromMilliseconds(200);
        var otherLabel = _stage.Ar.Scene.Create("OtherProgress").AddComponent<Feria.Engine.UI.Label>();
        otherLabel.Text = "antes";

        var first = Download(url);
        // Lets the first fetch get under way, so that the second task meets it in progress.
        _stage.Ar.Runner.Step();
        var second = _stage.Manager.StartTask(IBAssetBundleManager.downloadAssetBundle(url, 0, otherLabel));
        _stage.Ar.Runner.Step();
        // The second task starts no fetch, yet its label shows the percentage of the one it waits
        // for.
        Assert.Matches("^[0-9]+%$", otherLabel.Text);
        Assert.True(_stage.StepUntil(() => first.IsDone && second.IsDone));

        Assert.Equal(["/stand.bundle"], _assets.Requests);
        Assert.Equal("", _stage.Manager.downloadProgress!.Text);
        Assert.Equal("", otherLabel.Text);
        var record = Assert.Single(IBAssetBundleManager.dictAssetBundleRefs);
        Assert.Equal(url + "0", record.Key);
        // The shared bundle is still usable after both tasks ended, so neither unloaded it.
        Assert.False(record.Value.assetBundle!.IsUnloaded);
    }

    [Fact]
    public void Overlapping_tasks_of_a_failed_fetch_both_show_its_error_and_a_later_task_asks_again()
    {
        var url = _assets.Url("/missing.bundle");
        _assets.Delay = TimeSpan.FromMilliseconds(100);
        var otherLabel = _stage.Ar.Scene.Create("OtherProgress").AddComponent<Feria.Engine.UI.Label>();

        // Both tasks start before any frame is stepped, and still only one request goes out.
        var first = Download(url);
        var second = _stage.Manager.StartTask(IBAssetBundleManager.downloadAssetBundle(url, 0, otherLabel));
        Assert.True(_stage.StepUntil(() => first.IsDone && second.IsDone));

        Assert.Equal("404 Not Found", _stage.Manager.downloadProgress!.Text);
        Assert.Equal("404 Not Found", otherLabel.Text);
        Assert.Empty(IBAssetBundleManager.dictAssetBundleRefs);
        Assert.Single(_assets.Requests);

        // A failure is not remembered: with no record and no fetch running, the same address is
        // asked for again, making two requests.
        var later = Download(url);
        Assert.True(_stage.StepUntil(() => later.IsDone));
        Assert.Equal(2, _assets.Requests.Count);
    }

    [Fact]
    public void Unloading_all_empties_the_registry_but_stops_with_QWERTY_at_a_record_without_a_bundle()
    {
        var bundles = Enumerable.Range(0, 3).Select(_ => Bundle()).ToArray();
        for (var i = 0; i < 3; i++)
        {
            IBAssetBundleManager.dictAssetBundleRefs[$"b{i}0"] = new AssetBundleRef($"b{i}", 0) { assetBundle = bundles[i] };
        }

        IBAssetBundleManager.UnloadAll(_stage.Engine.Log);

        Assert.Empty(IBAssetBundleManager.dictAssetBundleRefs);
        Assert.All(bundles, b => Assert.True(b.IsUnloaded));

        IBAssetBundleManager.dictAssetBundleRefs.Clear();
        // The record in the middle has no bundle. Unloading removes "first0", stops at "empty0"
        // with the log line, and so leaves "empty0" and "last0" behind; the stage's own Clear on
        // disposal removes them.
        IBAssetBundleManager.dictAssetBundleRefs["first0"] = new AssetBundleRef("first", 0) { assetBundle = Bundle() };
        IBAssetBundleManager.dictAssetBundleRefs["empty0"] = new AssetBundleRef("empty", 0);
        IBAssetBundleManager.dictAssetBundleRefs["last0"] = new AssetBundleRef("last", 0) { assetBundle = Bundle() };

        IBAssetBundleManager.UnloadAll(_stage.Engine.Log);

        Assert.Contains("QWERTY", _stage.Ar.Log);
        Assert.Equal(["empty0", "last0"], IBAssetBundleManager.dictAssetBundleRefs.Keys);
    }
}
