/*
 * Drives one cloud recognition result through the app and checks the exchanges, tracking and icons
 * that follow. Each test gets a loopback content server and a started stage whose upload and fetch
 * addresses point at that server. A result goes in through Recognition.Inject, which answers
 * whether it was taken. What happens at once can be asserted straight after, while icons and
 * delayed exchanges need the Runner to step frames. The server's Seen, Uploads and Fetches and the
 * stage's log are the evidence.
 */
using Feria.App.Ar;
using Feria.App.Tests.TestSupport;
using Feria.Engine.UI;

namespace Feria.App.Tests.Ar;

public sealed class RecognitionTests : IAsyncLifetime
{
    private ContentServer _server = null!;
    private ArStage _stage = null!;

    public async Task InitializeAsync()
    {
        // The server has to run first, because the stage is built with its addresses.
        _server = await ContentServer.StartAsync();
        _server.Records = _ => FetchAnswer.Json("{\"data\":{\"idTarget\":1,\"AwarenessType\":11,\"AssetJPG\":\"http://127.0.0.1/stand.png\"}}");
        _stage = new ArStage(_server.UploadUrl, _server.FetchUrl).Start();
    }

    public async Task DisposeAsync()
    {
        _stage.Dispose();
        await _server.DisposeAsync();
    }

    [Theory]
    [InlineData("{\"stand\":1}", 2)]
    [InlineData("", 2)] // empty metadata is metadata
    [InlineData(null, 1)]
    public void A_result_starts_its_exchanges_a_tenth_of_a_second_later_posting_the_same_id_and_name(string? metaData, int exchanges)
    {
        // Metadata decides the number of exchanges: null gives one, while an empty string counts
        // as present and gives two, just like real text.
        Assert.True(_stage.Recognition.Inject(ArStage.Result("Stand Uno", "t-001", metaData)));

        Assert.True(_stage.Manager.erarseLst);
        // 0.08 seconds is still short of the tenth of a second, so no request may have reached the
        // server yet.
        _stage.Runner.StepSeconds(0.08);
        Assert.Empty(_server.Seen);

        // Waiting for the "Received: " lines as well as the fetches matters, since the server
        // counts a fetch before the app has read its answer.
        Assert.True(_stage.Runner.StepUntil(() => _server.Fetches.Count == exchanges && _stage.Log.Count(l => l.StartsWith("Received: ", StringComparison.Ordinal)) == exchanges));
        // Another 0.2 seconds, longer than the start delay, gives a surplus exchange time to show
        // up in the exact count below.
        _stage.Runner.StepSeconds(0.2);

        Assert.Equal(exchanges, _server.Uploads.Count);
        Assert.All(_server.Uploads, upload => Assert.Equal([("id", "t-001"), ("name", "Stand Uno")], upload.Form));
        Assert.Equal("t-001", _stage.Handler.idT);
        Assert.Contains(metaData is null ? "Target metadata not available." : "MetaData: " + metaData, _stage.Log);
    }

    [Fact]
    public void A_result_switches_recognition_off_and_tracks_the_target_and_the_idle_icon_turns_grey_next_frame()
    {
        var icon = _stage.Handler.m_CloudIdleIcon!;
        _stage.Runner.Step();
        Assert.Equal(CloudRecoEventHandler.IdleColor, icon.Color);

        _stage.Recognition.Inject(ArStage.Result());

        Assert.False(_stage.Recognition.Enabled);
        Assert.Equal(1, _stage.Ar.TargetFinder.Clears);
        var (result, imageTarget) = Assert.Single(_stage.Ar.TargetFinder.Tracked);
        Assert.Same(_stage.ImageTarget, imageTarget);
        Assert.Equal("Stand Uno", _stage.Trackable.TargetName);
        // The result has already switched recognition off, but the icon is coloured by the frame
        // update, so it keeps the idle colour until the next step.
        Assert.Equal(CloudRecoEventHandler.IdleColor, icon.Color);
        _stage.Runner.Step();
        Assert.Equal(CloudRecoEventHandler.DisabledColor, icon.Color);
    }

    [Fact]
    public void The_activity_icon_shows_while_a_recognition_request_is_in_flight()
    {
        var icon = _stage.Handler.m_CloudActivityIcon!;
        Assert.False(icon.Enabled);

        _stage.Ar.TargetFinder.IsRequesting = true;
        _stage.Runner.Step();
        Assert.True(icon.Enabled);

        _stage.Ar.TargetFinder.IsRequesting = false;
        _stage.Runner.Step();
        Assert.False(icon.Enabled);
    }

    [Fact]
    public void Without_an_image_target_the_reset_is_still_asked_for_and_only_the_first_exchange_runs()
    {
        // The road gets as far as needing the image target: the reset flag, the switch-off and the
        // first exchange happen, then a log entry naming the field marks where it ends.
        _stage.Handler.m_ImageTargetBehaviour = null;

        _stage.Recognition.Inject(ArStage.Result());

        Assert.True(_stage.Manager.erarseLst);
        Assert.False(_stage.Recognition.Enabled);
        Assert.Contains(_stage.Log, l => l.Contains("m_ImageTargetBehaviour", StringComparison.Ordinal));
        Assert.True(_stage.Runner.StepUntil(() => _server.Fetches.Count == 1));
        // Three times the start delay, so a second upload would have been counted by now.
        _stage.Runner.StepSeconds(0.3);
        Assert.Single(_server.Uploads);
    }

    [Fact]
    public void Without_a_content_controller_nothing_of_the_road_runs()
    {
        // Unlike a missing image target, a missing controller leaves recognition enabled and
        // nothing tracked, so the handler ends before its first effect.
        _stage.Handler.m_Actions = null;

        _stage.Recognition.Inject(ArStage.Result());
        _stage.Runner.StepSeconds(0.3);

        Assert.True(_stage.Recognition.Enabled);
        Assert.Empty(_stage.Ar.TargetFinder.Tracked);
        Assert.Empty(_server.Seen);
    }

    [Fact]
    public void Nothing_is_recognised_while_recognition_is_off_or_the_tracker_is_stopped()
    {
        _stage.Recognition.Enabled = false;
        Assert.False(_stage.Recognition.Inject(ArStage.Result()));

        // Switched on again so that the second refusal can only come from the stopped tracker.
        _stage.Recognition.Enabled = true;
        _stage.Ar.Tracker.Stop();
        Assert.False(_stage.Recognition.Inject(ArStage.Result()));

        // Still false, which shows that neither refused result reached the handler.
        Assert.False(_stage.Manager.erarseLst);
    }

    [Fact]
    public void Initialisation_takes_the_tracker_and_the_finder_from_the_engine_when_the_report_brings_none()
    {
        // Uses a stage of its own that is not started, because the shared one has already been
        // through Start. Without a finder in the report, the handler must end up with the very
        // objects the engine holds, hence the checks for the same instance.
        using var stage = new ArStage();
        stage.Runner.Step();

        stage.Recognition.Initialize(withTargetFinder: false);

        Assert.Same(stage.Ar.Tracker, stage.Handler.m_ObjectTracker);
        Assert.Same(stage.Ar.TargetFinder, stage.Handler.m_TargetFinder);
        Assert.Contains("Cloud Reco initialized successfully.", stage.Log);
    }
}
