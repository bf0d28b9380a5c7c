/*
 * Covers the handler that reacts when the image target is found or lost, which decides on the
 * stand canvas, scan hint, tracker, recognition and the stored request to tear down the model.
 * Tests feed it through Trackable.SetStatus: Detected, Tracked and ExtendedTracked count as found,
 * Limited as lost. Start itself delivers a first lost report, so expectations depend on whether
 * the target already has a name. Preferences and records in the stage's storage carry state
 * between reports, so tests clear or preset them after Start.
 */
using System.Numerics;
using Feria.App.Ar;
using Feria.App.Core;
using Feria.Engine.AR;
using Feria.Engine.Rendering;
using Feria.Engine.Spatial;
using Feria.Engine.UI;

namespace Feria.App.Tests.Ar;

public sealed class TrackingTests : IDisposable
{
    private const string ScanHintText = "Apunta hacia la imagen para mostrar su contenido";

    private readonly ArStage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void At_start_an_unnamed_target_is_lost_quietly()
    {
        // Start empties this record, so the 404 text cannot be what keeps the canvas hidden below;
        // the missing target name is.
        _stage.Storage.WriteRecord(StorageCatalogue.ServerMessage, "404 Not Found");

        _stage.Start();

        Assert.Equal("", _stage.Storage.ReadRecord(StorageCatalogue.ServerMessage));
        Assert.False(_stage.Tracking.standCanvas!.ActiveSelf);
        Assert.True(_stage.Ar.Tracker.IsActive);
        Assert.Contains("Lost Target", _stage.Log);
        Assert.Equal("true", _stage.Storage.Get(StorageCatalogue.LostModel));
    }

    [Fact]
    public void At_start_a_named_target_shows_the_stand_canvas_and_stops_the_tracker()
    {
        // Named before Start, so the first lost report already concerns a known target. It then
        // shows the canvas although the status is still NoPose.
        _stage.Trackable.TargetName = "Stand Uno";

        _stage.Start();

        Assert.True(_stage.Tracking.standCanvas!.ActiveSelf);
        Assert.False(_stage.Ar.Tracker.IsActive);
        Assert.Contains("Trackable Lost Stand Uno NoPose -- Unknown", _stage.Log);
    }

    /// <summary>
    /// Only 10 among these cases holds back the teardown request: 0 and 11 write "true" to
    /// LostModel, while 10 leaves it unset and it reads as empty.
    /// </summary>
    [Theory]
    [InlineData(0, "true")]
    [InlineData(11, "true")]
    [InlineData(10, "")]
    public void Found_hides_the_stand_canvas_shrinks_the_stand_and_asks_for_the_model_teardown_unless_a_model_was_started(int awType, string lostModel)
    {
        Recognised();
        // The lost report during Start has already set LostModel to "true"; without this wipe the
        // case with 10 would read that old value.
        _stage.Storage.DeleteAllPreferences();
        _stage.Storage.Set(StorageCatalogue.AwType, awType);
        // Canvas and hint are put in the opposite state first, so that hiding and emptying them
        // can be observed.
        _stage.Tracking.standCanvas!.SetActive(true);
        _stage.Tracking.txtScan!.Text = ScanHintText;

        _stage.Trackable.SetStatus(TrackingStatus.Tracked);

        Assert.False(_stage.Tracking.standCanvas.ActiveSelf);
        Assert.Equal(new Vector3(0.05f), _stage.Tracking.standAR!.Transform.LocalScale);
        Assert.Equal(lostModel, _stage.Storage.Get(StorageCatalogue.LostModel));
        Assert.Equal("", _stage.Tracking.txtScan.Text);
        Assert.False(_stage.Recognition.Enabled);
        Assert.True(AugmentationEnabled(true));
        Assert.Contains("Trackable Found Stand Uno Tracked -- Normal", _stage.Log);
    }

    [Fact]
    public void Every_found_report_counts_also_between_two_found_statuses()
    {
        Recognised();
        _stage.Trackable.SetStatus(TrackingStatus.Detected);
        // Undoes the first shrink, so a scale of 0.05 afterwards can only come from the second
        // report. A handler that reacted only to a change from lost to found would leave it at
        // one.
        _stage.Tracking.standAR!.Transform.LocalScale = Vector3.One;

        _stage.Trackable.SetStatus(TrackingStatus.ExtendedTracked);

        Assert.Equal(new Vector3(0.05f), _stage.Tracking.standAR.Transform.LocalScale);
        Assert.Equal(TrackingStatus.Detected, _stage.Tracking.m_PreviousStatus);
        Assert.Equal(TrackingStatus.ExtendedTracked, _stage.Tracking.m_NewStatus);
    }

    /// <summary>
    /// Only the exact text of a missing image suppresses the canvas. An empty or absent record
    /// counts like "Ok", so a target is shown unless the image is known to be missing.
    /// </summary>
    [Theory]
    [InlineData("404 Not Found", false)]
    [InlineData("Ok", true)]
    [InlineData("", true)]
    [InlineData(null, true)] // no status record at all
    public void Lost_shows_the_stand_canvas_and_stops_the_tracker_unless_the_stand_image_was_not_found(string? serverMessage, bool standShown)
    {
        Recognised();
        // Being found first hides the canvas and disables nothing in the tracker, so the checks
        // below measure the lost report.
        _stage.Trackable.SetStatus(TrackingStatus.Tracked);
        _stage.Storage.DeleteAllPreferences();
        if (serverMessage is null)
        {
            // Start has written an empty record, so it must be deleted to get the case without
            // one. The handler then reads it as an empty string.
            _stage.Storage.DeleteRecord(StorageCatalogue.ServerMessage);
        }
        else
        {
            _stage.Storage.WriteRecord(StorageCatalogue.ServerMessage, serverMessage);
        }
        _stage.Tracking.scanLine!.SetActive(true);

        _stage.Trackable.SetStatus(TrackingStatus.Limited);

        Assert.Equal(standShown, _stage.Tracking.standCanvas!.ActiveSelf);
        Assert.Equal(standShown, !_stage.Tracking.scanLine.ActiveSelf);
        // Tracker and scan line stay on exactly when the canvas stays hidden, so with "404 Not
        // Found" scanning carries on.
        Assert.Equal(!standShown, _stage.Ar.Tracker.IsActive);
        Assert.Equal(serverMessage ?? "", _stage.Tracking.serverMessage);
        // The preferences were wiped above, so this value was written by the lost report, whatever
        // the server message said.
        Assert.Equal("true", _stage.Storage.Get(StorageCatalogue.LostModel));
        Assert.Equal(ScanHintText, _stage.Tracking.txtScan!.Text);
        Assert.True(_stage.Recognition.Enabled);
        Assert.True(AugmentationEnabled(false));
    }

    [Fact]
    public void Without_a_tracking_component_the_handler_only_hides_the_stand_canvas()
    {
        var canvas = _stage.Scene.Create("OtherStandCanvas");
        // This object has no trackable beside the handler, so no status can reach it. Start still
        // runs and hides its canvas, but it writes no lost line of its own.
        var handler = _stage.Scene.Create("OtherTarget").AddComponent(new DefaultTrackableEventHandler { standCanvas = canvas });

        _stage.Start();

        Assert.Null(handler.mTrackableBehaviour);
        Assert.False(canvas.ActiveSelf);
        Assert.Single(_stage.Log, l => l.StartsWith("Trackable Lost", StringComparison.Ordinal)); // the image target's own
    }

    [Fact]
    public void OnReset_loses_the_target_and_forgets_the_tracked_ones()
    {
        Recognised();
        _stage.Trackable.SetStatus(TrackingStatus.Tracked);

        // The result injected earlier switched recognition off and left one tracked target, so
        // both checks below show a real change.
        _stage.Tracking.OnReset();

        Assert.Contains("<color=blue>OnReset()</color>", _stage.Log);
        Assert.True(_stage.Tracking.standCanvas!.ActiveSelf);
        Assert.True(_stage.Recognition.Enabled);
        Assert.Empty(_stage.Ar.TargetFinder.Tracked);
    }

    [Fact]
    public void Closing_the_stand_canvas_brings_the_scan_button_back_and_deletes_the_products_folder()
    {
        _stage.Start();
        // Canvas, button and folder are all set to the opposite of what closing must leave behind.
        _stage.Tracking.standCanvas!.SetActive(true);
        _stage.Tracking.btnScan!.SetActive(false);
        _stage.Storage.CreateFolder("Products");

        _stage.Tracking.CloseCanvas();

        Assert.False(_stage.Tracking.standCanvas.ActiveSelf);
        Assert.True(_stage.Tracking.btnScan.ActiveSelf);
        Assert.False(_stage.Storage.FolderExists("Products"));
    }

    /// <summary>
    /// Start comes first, and its lost report for the unnamed target leaves the tracker running,
    /// which Inject needs. The result then gives the target its name, so later lost reports take
    /// the path that can show the canvas.
    /// </summary>
    private void Recognised()
    {
        _stage.Start();
        Assert.True(_stage.Recognition.Inject(ArStage.Result()));
    }

    /// <summary>Whether the augmentation's renderer, collider and canvas (on an inactive child) are all in that state.</summary>
    private bool AugmentationEnabled(bool enabled)
        => _stage.Augmentation.GetComponent<Renderer>()!.Enabled == enabled
           && _stage.Augmentation.GetComponent<BoxCollider>()!.Enabled == enabled
           && _stage.Augmentation.GetComponent<Canvas>()!.Enabled == enabled;
}
