/*
 * Runs each named fault through three roads that send to one script and fetch from another: the AR
 * exchange, a scanned code and a button. Each test sets up the server's answers, builds a stage,
 * stores an earlier record, runs the exchange to its end and then compares messages and the stored
 * record with what the fault expects. The earlier record must be written before the exchange
 * starts, since it shows whether a failure left the file alone.
 */
using Feria.App.Core;
using Feria.App.Tests.Ar;
using Feria.App.Tests.Scan;
using Feria.Engine.Codes;
using Feria.Engine.Frame;
using Feria.Engine.Media;
using Feria.Engine.UI;

namespace Feria.App.Tests.Faults;

/// <summary>The AR, code and button roads against a content server that misbehaves on purpose.</summary>
public sealed class ExchangeFaultTests : FaultyServerTests
{
    /// <summary>
    /// Differs from every body a fault can store, so a kept record cannot be mistaken for a new
    /// one.
    /// </summary>
    private const string Earlier = "{\"data\":{\"anterior\":true}}";

    [Theory]
    [MemberData(nameof(ExchangeFault.Names), MemberType = typeof(ExchangeFault))]
    public void The_AR_road_shows_what_the_fault_calls_for_and_goes_on(string name)
    {
        var fault = ExchangeFault.All[name];
        // Registers the answers as well as returning the addresses, so it comes before the
        // exchange.
        var (upload, fetch) = fault.Scripts(Server);
        using var stage = new ArStage(upload, fetch, Root.Settings()).Start();
        stage.Storage.WriteRecord(StorageCatalogue.JsonData, Earlier);
        var probe = FrameProbe.In(stage.Scene);

        RunToEnd(stage.Runner, () => stage.Exchange.DownloadThis("t-001", "Stand Uno"));

        // A null expectation is checked too: "fetch cut off" must show nothing here.
        Assert.Equal(fault.ArMessage, stage.ControllerMessage);
        Assert.Null(stage.PanelsMessage);
        // Only null falls back to the earlier record; "fetch empty body" expects an empty string,
        // so the file must have been overwritten.
        Assert.Equal(fault.Stored ?? Earlier, stage.Storage.ReadRecord(StorageCatalogue.JsonData));
        probe.AssertFramesRun(stage.Runner);
        Root.AssertNothingWrittenOutside();
    }

    [Theory]
    [MemberData(nameof(ExchangeFault.Names), MemberType = typeof(ExchangeFault))]
    public void The_code_road_shows_what_the_fault_calls_for_and_keeps_waiting_for_a_record(string name)
    {
        var fault = ExchangeFault.All[name];
        var (upload, fetch) = fault.Scripts(Server);
        using var stage = new ScanStage(upload, fetch, Root.Settings()).Start("CB");
        stage.Storage.WriteRecord(StorageCatalogue.JsonDataBarCode, Earlier);
        var probe = FrameProbe.In(stage.Scene);

        RunToEnd(stage.Runner, () => stage.Scan("7501234567890", CodeFormats.Ean13));

        // The same fault can read differently here: "upload 500" adds "Error del servidor: "
        // before the status text.
        Assert.Equal(fault.CodeMessage, stage.PanelsMessage);
        Assert.Null(stage.ScreenMessage);
        Assert.Null(stage.Ar.ControllerMessage);
        Assert.Equal(1, stage.Loader); // no record was read, so the logo's waiting indicator stays
        Assert.Equal(fault.Stored ?? Earlier, stage.Storage.ReadRecord(StorageCatalogue.JsonDataBarCode));
        probe.AssertFramesRun(stage.Runner);
        Root.AssertNothingWrittenOutside();
    }

    [Theory]
    [MemberData(nameof(ExchangeFault.Names), MemberType = typeof(ExchangeFault))]
    public void The_button_road_becomes_usable_again_whatever_the_fault(string name)
    {
        var fault = ExchangeFault.All[name];
        var (upload, fetch) = fault.Scripts(Server);
        using var stage = new ArStage(settings: Root.Settings()).Start();
        stage.Storage.WriteRecord(StorageCatalogue.ServerResponse, Earlier);
        var button = Button(stage, upload, fetch);
        var probe = FrameProbe.In(stage.Scene);

        RunToEnd(stage.Runner, button.CallS);

        Assert.True(button.btnClick!.Interactable);
        // No message is expected for any fault, unlike on the other two roads.
        Assert.Null(stage.ControllerMessage);
        Assert.Equal(fault.Stored ?? Earlier, stage.Storage.ReadRecord(StorageCatalogue.ServerResponse));
        probe.AssertFramesRun(stage.Runner);
        Root.AssertNothingWrittenOutside();
    }

    private static CallServerClick Button(ArStage stage, string upload, string fetch)
    {
        var obj = stage.Scene.Create("BtnLogo");
        var sprite = Sprite.Whole(new Texture(1, 1));
        sprite.Name = "LogoA";
        var button = obj.AddComponent(new CallServerClick
        {
            btnImage = obj.AddComponent(new Image { Sprite = sprite }),
            btnClick = obj.AddComponent<Button>(),
        });
        stage.Runner.Step(); // its start points it at the settings' host
        // Set after the step, or the component's start would replace these addresses.
        button.urlEnvio = upload;
        button.urlKardex = fetch;
        return button;
    }

    /// <summary>Starts the exchange and steps until every task it started has ended.</summary>
    private static void RunToEnd(FrameRunner runner, Action start)
    {
        // Counted before the start, so tasks already running are not waited for.
        var idle = runner.Engine.Tasks.Count;
        start();
        Assert.True(runner.StepUntil(() => runner.Engine.Tasks.Count <= idle, TimeSpan.FromSeconds(30)), "The exchange never ended.");
    }
}
