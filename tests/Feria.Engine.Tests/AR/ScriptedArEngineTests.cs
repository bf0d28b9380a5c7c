using Feria.Engine.AR;
using Feria.Engine.AR.Scripted;
using Feria.Engine.Tests.TestSupport;

namespace Feria.Engine.Tests.AR;

public sealed class ScriptedArEngineTests
{
    private sealed class StatusLog : ITrackableStatusHandler
    {
        public List<(TrackingStatus, TrackingStatus)> Reports { get; } = [];

        public void StatusChanged(TrackingStatus previous, TrackingStatus current) => Reports.Add((previous, current));
    }

    [Fact]
    public void A_trackable_reports_its_status_at_registration_with_no_pose_before_and_every_change_after()
    {
        var world = new World();
        var trackable = world.Scene.Create("ImageTarget").AddComponent<ScriptedTrackable>();
        // Set before the handler exists, so the report made at registration has a current status
        // other than NoPose.
        trackable.SetStatus(TrackingStatus.Limited);
        var handler = new StatusLog();

        trackable.RegisterStatusHandler(handler);
        trackable.SetStatus(TrackingStatus.Tracked);
        // Repeating the same status is reported too, as the pair (Tracked, Tracked).
        trackable.SetStatus(TrackingStatus.Tracked);
        trackable.UnregisterStatusHandler(handler);
        // Comes after unregistering, so it must leave no fourth entry.
        trackable.SetStatus(TrackingStatus.NoPose);

        Assert.Equal([(TrackingStatus.NoPose, TrackingStatus.Limited), (TrackingStatus.Limited, TrackingStatus.Tracked), (TrackingStatus.Tracked, TrackingStatus.Tracked)], handler.Reports);
    }

    [Fact]
    public void A_copy_of_an_image_target_starts_without_the_template_handlers()
    {
        var world = new World();
        var template = world.Scene.Create("ImageTarget");
        var original = template.AddComponent<ScriptedTrackable>();
        var handler = new StatusLog();
        original.RegisterStatusHandler(handler);

        var copy = world.Scene.Instantiate(template).GetComponent<ScriptedTrackable>()!;
        copy.SetStatus(TrackingStatus.Tracked);
        original.SetStatus(TrackingStatus.Detected);

        // The first pair is the report at registration, the second the original's own change. The
        // copy's move to Tracked is absent, so it neither kept the handler nor altered the
        // original's status.
        Assert.Equal([(TrackingStatus.NoPose, TrackingStatus.NoPose), (TrackingStatus.NoPose, TrackingStatus.Detected)], handler.Reports);
    }

    [Fact]
    public void Tracking_a_result_names_the_scripted_trackable_and_clearing_keeps_the_object()
    {
        var world = new World();
        var ar = new ScriptedArEngine();
        var target = world.Scene.Create("ImageTarget");
        var trackable = target.AddComponent<ScriptedTrackable>();

        ar.TargetFinder.EnableTracking(new CloudRecognitionResult("Stand", "t-1", "", 5), target);
        // Clearing empties the finder's list only; the scene object and the name given to its
        // trackable stay.
        ar.TargetFinder.ClearTrackedTargets();

        Assert.Equal("Stand", trackable.TargetName);
        Assert.Empty(ar.TargetFinder.Tracked);
        Assert.False(target.IsDestroyed);
    }
}
