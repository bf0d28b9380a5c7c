/*
 * Checks the app against answers held back for ten seconds. The first test delays the fetch under
 * the default settings and expects the record to be shown in the end. The second delays the upload
 * beyond a one-second time-out and expects an error message on the AR road and then on the code
 * road. Both step the frames themselves and use a probe to see that behaviours keep updating.
 */
using Feria.App.Core;
using Feria.App.Tests.Ar;
using Feria.App.Tests.Scan;
using Feria.Engine.Codes;
using Feria.Engine.Net;

namespace Feria.App.Tests.Faults;

/// <summary>A server that takes ten seconds to answer: awaited with the frames running, or given up on at the time-out.</summary>
public sealed class SlowServerTests : FaultyServerTests
{
    private static readonly TimeSpan TenSeconds = TimeSpan.FromSeconds(10);
    /// <summary>
    /// A record of this kind opens its address in the browser, which gives the test a clear sign
    /// that the answer was handled.
    /// </summary>
    private const string VideoRecord = "{\"data\":{\"idTarget\":1,\"AwarenessType\":12,\"AssetVideo\":\"https://feria.example/video\"}}";

    [Fact]
    public void A_record_that_arrives_after_ten_seconds_is_awaited_with_the_waiting_indicator_and_then_shown()
    {
        var upload = Server.Answer(ExchangeFault.UploadPath, Answer.Status(200, "ok"));
        var fetch = Server.Answer(ExchangeFault.FetchPath, Answer.Json(VideoRecord).After(TenSeconds));
        using var stage = new ArStage(upload, fetch, Root.Settings()).Start();
        var probe = FrameProbe.In(stage.Scene);
        stage.Manager.ClickOnScreenToScan();
        // Taken before the download starts, so the lower bound checked at the end covers the whole
        // delay.
        var started = DateTime.UtcNow;

        stage.Exchange.DownloadThis("t-001", "Stand Uno");
        // Waiting for the server to count the fetch puts the next five seconds inside the
        // ten-second delay, with the upload already done.
        Assert.True(stage.Runner.StepUntil(() => Server.CountOf(ExchangeFault.FetchPath) == 1));
        Assert.False(stage.Runner.StepUntil(() => stage.Browser.Opened.Count > 0, TimeSpan.FromSeconds(5)));
        // More than 60 updates over some five seconds is only about 12 a second, a bound that
        // leaves room for a slow machine.
        Assert.True(probe.Updates > 60, "Frames stopped while the answer was awaited.");
        Assert.True(stage.Manager.loaderWaiting!.ActiveSelf);
        Assert.Null(stage.ControllerMessage);

        Assert.True(stage.Runner.StepUntil(() => stage.Browser.Opened.Count > 0, TimeSpan.FromSeconds(20)));
        Assert.True(DateTime.UtcNow - started >= TenSeconds);
        Assert.Equal(["https://feria.example/video"], stage.Browser.Opened);
        Assert.Equal(VideoRecord, stage.Storage.ReadRecord(StorageCatalogue.JsonData));
        probe.AssertFramesRun(stage.Runner);
    }

    [Fact]
    public void An_exchange_past_the_time_out_tells_the_visitor_on_both_roads()
    {
        var upload = Server.Answer(ExchangeFault.UploadPath, Answer.Status(200, "ok").After(TenSeconds));
        var fetch = Server.Url(ExchangeFault.FetchPath);
        using (var ar = new ArStage(upload, fetch, Root.Settings(TimeSpan.FromSeconds(1))).Start())
        {
            var probe = FrameProbe.In(ar.Scene);
            ar.Exchange.DownloadThis("t-001", "Stand Uno");

            Assert.True(ar.Runner.StepUntil(() => ar.ControllerMessage is not null));
            Assert.Equal(NetworkErrorText.TimedOut, ar.ControllerMessage);
            probe.AssertFramesRun(ar.Runner);
        }
        // The code road gets a data root of its own, so nothing the AR road stored can affect it.
        using var codeRoot = new DataRoot();
        using (var code = new ScanStage(upload, fetch, codeRoot.Settings(TimeSpan.FromSeconds(1))).Start("CB"))
        {
            code.Scan("7501234567890", CodeFormats.Ean13);

            Assert.True(code.Runner.StepUntil(() => code.PanelsMessage is not null));
            Assert.Equal("Error del servidor: " + NetworkErrorText.TimedOut, code.PanelsMessage);
        }
        // The fetch follows the upload, so an upload that timed out must leave it unsent on both
        // roads.
        Assert.Equal(0, Server.CountOf(ExchangeFault.FetchPath));
    }
}
