/*
 * Checks the AR engine from camera view to reported result, with each test building its own
 * ArStage: a camera, a room of posters, a recognition service and handlers that record what they
 * hear. A test starts the engine, steps it frame by frame and points the camera at a poster; the
 * engine then queries the service, and the outcome reaches the handler in a later frame. Answers
 * can be held back through the service's Hold, so that a test can switch something off while a
 * query is out. Start has to be followed by at least one step before its callbacks are heard.
 */
using System.Numerics;
using Feria.Engine.AR;
using Feria.Engine.Spatial;
using Feria.Vision.Ar;

namespace Feria.Vision.Tests.Ar;

public sealed class ArEngineTests
{
    [Fact]
    public void A_poster_walked_up_to_is_recognised_tracked_on_the_image_target_and_lost_when_the_camera_turns_away()
    {
        using var stage = new ArStage();
        stage.Ar.Start();
        stage.Runner.Step(2); // the handler registers in the first frame, after "initialised": it hears it in the next
        Assert.True(stage.Recognition.IsInitialized);
        Assert.Equal(stage.MainThreadId, stage.Handler.InitialisedOnThread);

        stage.Run(20);
        Assert.Equal(0, stage.Service.Queries); // a bare wall is not worth a query

        var poster = stage.Room.Posters[0];
        stage.StandBefore(poster);
        Assert.True(stage.RunUntil(() => stage.Handler.Results.Count > 0), "no result");
        // The recorded thread matters as much as the result: queries run on a worker, but handlers
        // must hear of them on the main thread.
        var (result, thread) = stage.Handler.Results[0];
        Assert.Equal(("poster-0", "Cartel 0", "{\"expositor\":\"uno\"}"), (result.UniqueTargetId, result.TargetName, result.MetaData));
        Assert.InRange(result.TrackingRating, 0, 5);
        Assert.Equal(stage.MainThreadId, thread);

        Assert.True(stage.RunUntil(() => stage.Trackable.Status == TrackingStatus.Tracked), "not tracked");
        stage.Run(10); // let the smoothing settle
        Assert.Equal("Cartel 0", stage.Trackable.TargetName);
        var truth = stage.Camera.Pose.ToCamera(stage.Room.CentreOf(poster));
        // The camera pose has Y pointing down and the scene has Y pointing up, so the sign flips:
        // a poster 0.2 below the camera's axis has truth.Y = 0.2 and is expected at -0.2.
        var expected = new Vector3(truth.X, -truth.Y, truth.Z);
        var placed = stage.ImageTarget.Transform;
        Assert.True(Vector3.Distance(expected, placed.LocalPosition) < 0.08f, $"placed at {placed.LocalPosition}, poster at {expected}");
        // The target lies flat in its own space: its local up axis points out of the printed face,
        // and its local Z axis runs towards the poster's top edge.
        var outOfFace = Vector3.Transform(Axes.Up, placed.LocalRotation);
        var upward = Vector3.Transform(Vector3.UnitZ, placed.LocalRotation);
        // The position is relative to the camera, so -expected points from the poster back to it.
        // A dot product above 0.95 allows a tilt of about 18 degrees.
        Assert.True(Vector3.Dot(outOfFace, Vector3.Normalize(-expected)) > 0.95f, $"face turned {outOfFace}");
        Assert.True(upward.Y > 0.95f, $"up is {upward}");
        Assert.Single(stage.Handler.Results); // recognition stayed off while tracking

        stage.LookAtBlankWall();
        Assert.True(stage.RunUntil(() => stage.Trackable.Status == TrackingStatus.NoPose, 30), "not lost");
        // The first report is no change at all, NoPose to NoPose, so a status handler must cope
        // with equal values; the two real changes follow.
        Assert.Equal([(TrackingStatus.NoPose, TrackingStatus.NoPose), (TrackingStatus.NoPose, TrackingStatus.Tracked), (TrackingStatus.Tracked, TrackingStatus.NoPose)],
            stage.Statuses.Reports.Select(r => (r.Previous, r.Current)));
        Assert.All(stage.Statuses.Reports, r => Assert.Equal(stage.MainThreadId, r.Thread));
    }

    [Fact]
    public void Queries_wait_for_the_one_in_flight_and_stop_while_recognition_is_off_or_the_tracker_is_stopped()
    {
        using var stage = new ArStage();
        // Holds the service's answer until SetResult. The option keeps the waiting code from
        // running inside SetResult, on the test's own thread.
        stage.Service.Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        stage.Ar.Start();
        stage.Runner.Step();
        stage.StandBefore(stage.Room.Posters[1]);

        Assert.True(stage.RunUntil(() => stage.Ar.TargetFinder.IsRequesting, 5));
        // The query reaches the service from a worker, which a busy machine can hold up for many frames.
        Assert.True(SpinWait.SpinUntil(() => stage.Service.Queries == 1, TimeSpan.FromSeconds(30)), "the query never reached the service");
        // Thirty changing views would each be a reason to ask, so a count that stays at 1 shows
        // that the pending query blocks others.
        for (var i = 0; i < 30; i++)
        {
            stage.Camera.Pose.Move(0.01, 0.01); // the view keeps changing
            stage.Ar.ProcessFrame();
            stage.Runner.Step();
        }
        Assert.Equal(1, stage.Service.Queries);

        // Recognition goes off before the answer is released, so the answer is certain to arrive
        // while it is off.
        stage.Recognition.Enabled = false;
        stage.Service.Hold.SetResult();
        // Waiting for the request to end makes the empty result list mean "dropped" and not "still
        // on its way".
        Assert.True(stage.RunUntil(() => !stage.Ar.TargetFinder.IsRequesting, 50));
        stage.Run(5);
        Assert.Empty(stage.Handler.Results); // an answer arriving while recognition is off is not reported
        // No query is in flight any more, so only the disabled recognition can be holding new ones
        // back.
        stage.Run(30);
        Assert.Equal(1, stage.Service.Queries);

        // The tracker stops before recognition comes back on, so the two are never on together and
        // the stopped tracker alone must prevent queries.
        stage.Ar.Tracker.Stop();
        stage.Recognition.Enabled = true;
        stage.Run(30);
        Assert.Equal(1, stage.Service.Queries);

        stage.Ar.Tracker.Start();
        // Hold is already completed, so the new query is answered without waiting.
        Assert.True(stage.RunUntil(() => stage.Handler.Results.Count > 0), "no result after the restart");
        Assert.Equal("poster-1", stage.Handler.Results[0].Result.UniqueTargetId);
    }

    [Fact]
    public void While_the_ar_cameras_behaviour_is_off_nothing_is_asked_and_an_answer_on_its_way_is_dropped()
    {
        using var stage = new ArStage();
        // This behaviour's Enabled is a second switch, apart from Recognition.Enabled, which is
        // left untouched in this test.
        var behaviour = stage.Recognition.Owner.AddComponent(stage.Ar.CreateCameraBehaviour());
        stage.Service.Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        stage.Ar.Start();
        stage.Runner.Step();
        stage.StandBefore(stage.Room.Posters[1]);
        Assert.True(stage.RunUntil(() => stage.Ar.TargetFinder.IsRequesting, 5));

        // A code mode starts while the query is out.
        behaviour.Enabled = false;
        stage.Service.Hold.SetResult();
        stage.Run(30);
        Assert.Empty(stage.Handler.Results);
        Assert.Equal(1, stage.Service.Queries);

        behaviour.Enabled = true;
        // The camera has not moved since the dropped answer, so a result now shows that dropping
        // it did not mark the view as already asked.
        Assert.True(stage.RunUntil(() => stage.Handler.Results.Count > 0), "no result once the behaviour is back");
        Assert.Equal("poster-1", stage.Handler.Results[0].Result.UniqueTargetId);
    }

    [Fact]
    public void A_service_that_refuses_is_reported_as_an_update_error_and_the_same_view_is_asked_again()
    {
        using var stage = new ArStage(new RefusingService());
        stage.Ar.Start();
        stage.Runner.Step();
        stage.StandBefore(stage.Room.Posters[0]);

        // The camera stands still, so a second error can only come from asking about the same view
        // again after the first refusal.
        Assert.True(stage.RunUntil(() => stage.Handler.Errors.Count >= 2), "no second error");
        Assert.Equal("401 Unauthorized", stage.Handler.Errors[0]);
        Assert.Empty(stage.Handler.Results);
    }

    [Fact]
    public void Focus_modes_are_recorded_and_the_start_is_reported_on_the_main_thread()
    {
        using var stage = new ArStage();
        // Zero stands for "not called yet", as managed thread ids are never zero. Start alone
        // leaves it at zero; the callback runs in the following step.
        var started = 0;
        stage.Ar.Controller.AddStartedCallback(() => started = Environment.CurrentManagedThreadId);

        stage.Ar.Start();
        Assert.Equal(0, started);
        stage.Runner.Step();

        Assert.Equal(stage.MainThreadId, started);
        Assert.True(stage.Ar.CameraDevice.SetFocusMode(CameraFocusMode.ContinuousAutofocus));
        Assert.Equal(CameraFocusMode.ContinuousAutofocus, stage.Ar.Camera.FocusMode);
    }

    private sealed class RefusingService : ICloudRecognitionService
    {
        /// <summary>
        /// Returns a task that has already failed instead of throwing, so the error surfaces where
        /// the query is awaited; its message is the text the handler receives.
        /// </summary>
        public Task<IReadOnlyList<CloudMatch>> QueryAsync(byte[] jpeg, CancellationToken cancellationToken) =>
            Task.FromException<IReadOnlyList<CloudMatch>>(new CloudQueryException("401 Unauthorized"));
    }
}
