/*
 * Checks how the camera focus and the scan restart respond to the AR engine's life cycle. Each
 * test gets its own stage, adds the component under test before Start, and then reports engine
 * events or steps time by hand. The outcome is read from counters and flags on the scripted
 * camera, tracker and recognition, so no real time has to pass.
 */
using Feria.App.Ar;
using Feria.Engine.AR;

namespace Feria.App.Tests.Ar;

public sealed class CameraAndRestartTests : IDisposable
{
    private readonly ArStage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void The_camera_is_set_to_continuous_autofocus_when_the_engine_starts_and_on_resume_but_not_on_pause()
    {
        var camera = _stage.Scene.Create("CameraFocus").AddComponent<InitArCamera>();
        _stage.Start();
        var focus = _stage.Ar.Camera;

        _stage.Ar.ArController.ReportStarted();
        Assert.Equal([CameraFocusMode.ContinuousAutofocus], focus.FocusModesSet);

        // The list grows by one for each focus request, so an unchanged count after the pause
        // shows that none was made.
        _stage.Ar.ArController.ReportPaused(true);
        Assert.Single(focus.FocusModesSet);

        _stage.Ar.ArController.ReportPaused(false);
        Assert.Equal(2, focus.FocusModesSet.Count);

        // After the object is destroyed and a frame has run, another resume must not add a third
        // entry. The component has to let go of the AR controller's events for this to hold.
        Feria.Engine.Scenes.Scene.Destroy(camera.Owner);
        _stage.Runner.Step();
        _stage.Ar.ArController.ReportPaused(false);
        Assert.Equal(2, focus.FocusModesSet.Count);
    }

    [Fact]
    public void A_restart_stops_the_tracker_and_starts_it_a_tenth_of_a_second_later()
    {
        var restart = _stage.Scene.Create("Restart").AddComponent<ArBehaviour>();
        _stage.Start();

        restart.ResetScan();
        Assert.False(_stage.Ar.Tracker.IsActive);
        // 0.08 s is still short of the tenth of a second, and the further 0.02 s brings the total
        // to 0.10 s, where the tracker must be running again.
        _stage.Runner.StepSeconds(0.08);
        Assert.False(_stage.Ar.Tracker.IsActive);
        _stage.Runner.StepSeconds(0.02);

        Assert.True(_stage.Ar.Tracker.IsActive);
        Assert.Equal((1, 1), (_stage.Ar.Tracker.Stops, _stage.Ar.Tracker.Starts));
    }

    [Fact]
    public void A_restart_while_the_stand_canvas_is_shown_lets_the_target_be_recognised_and_found_again()
    {
        var restart = _stage.Scene.Create("Restart").AddComponent<ArBehaviour>();
        _stage.Start();
        Assert.True(_stage.Recognition.Inject(ArStage.Result()));
        _stage.Trackable.SetStatus(TrackingStatus.Tracked);
        // Losing the pose after tracking brings up the stand canvas, and from then on the same
        // target is refused: the second Inject returns false. This is the state the restart has to
        // undo.
        _stage.Trackable.SetStatus(TrackingStatus.NoPose);
        Assert.True(_stage.Tracking.standCanvas!.ActiveSelf);
        Assert.False(_stage.Recognition.Inject(ArStage.Result()));

        restart.ResetScan();
        // 0.15 s takes the clock past the restart's delay of 0.1 s.
        _stage.Runner.StepSeconds(0.15);

        Assert.True(_stage.Recognition.Inject(ArStage.Result()));
        _stage.Trackable.SetStatus(TrackingStatus.Tracked);
        Assert.False(_stage.Tracking.standCanvas.ActiveSelf);
    }

    [Fact]
    public void Without_an_object_tracker_the_restart_changes_nothing()
    {
        var restart = _stage.Scene.Create("Restart").AddComponent<ArBehaviour>();
        _stage.Start();
        // Only the ObjectTracker reference is cleared. The scripted Tracker keeps its counters, so
        // their sum of 0 proves it was neither stopped nor started.
        _stage.Ar.ObjectTracker = null;

        restart.ResetScan();
        _stage.Runner.StepSeconds(0.2);

        Assert.Equal(0, _stage.Ar.Tracker.Stops + _stage.Ar.Tracker.Starts);
        Assert.Contains(_stage.Log, l => l.Contains("object tracker", StringComparison.Ordinal));
    }
}
