using System.Diagnostics;
using Feria.App.Ar;
using Feria.App.Core;
using Feria.App.Products;
using Feria.App.Scan;
using Feria.App.Tests.Content;
using Feria.App.Tests.Scan;
using Feria.Engine.Frame;
using Feria.TestSupport;

namespace Feria.App.Tests.Faults;

/// <summary>
/// Ten thousand content records mutated from valid ones, half through each road, each sent by the content server:
/// every exchange ends, the visitor reads only the roads' own messages, an error that ends a task is one of the
/// kinds a bad record makes, nothing is written outside the data directory and every kept picture is whole.
/// </summary>
[Collection(RegistryCollection.Name)]
public sealed class RecordFuzzTests : IAsyncLifetime
{
    private const int Seed = 20_240_611;
    /// <summary>Ten thousand records a run, half through each road, each record its own.</summary>
    private const int RecordsPerRoad = 5_000;

    /// <summary>What a bad record may make a reader throw: malformed or too deep JSON, a wrong type, a null, a huge number.</summary>
    private static readonly string[] RecordErrors =
    [
        "System.Text.Json.JsonException", "System.Text.Json.JsonReaderException", "Feria.Engine.Errors.JsonTypeException",
        "Feria.Engine.Errors.MissingObjectException", "System.OverflowException",
    ];

    private static readonly HashSet<string?> ControllerMessages =
    [
        null, "No tiene ningún elemento este Target", "No hay elementos que mostrar para este Target.", "Producto no registrado por el momento.",
        Actions.ContentNotShown, DownloadJSON.UnshowableMessage,
    ];

    private static readonly HashSet<string?> PanelsMessages =
        [null, CheckInfoDownloaded.NoContentMessage, CheckInfoDownloaded.NotRegisteredMessage, QRDecodeTest.UnreadableProductMessage];

    private static readonly HashSet<string?> ScreenMessages = [null, QRDecodeTest.NotRegisteredYetMessage];

    private readonly DataRoot _root = new();
    private FaultyServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await FaultyServer.StartAsync();
        _server.Answer(ExchangeFault.UploadPath, Answer.Status(200, "ok"));
        foreach (var picture in new[] { "/fotos/logo.png", "/productos/p1.png", "/fotos/producto.png", "/tablas/vn.png", "/tablas/rs.png" })
        {
            _server.Answer(picture, Answer.Bytes(BrokenPictures.Png(picture.Length), "image/png"));
        }
        _server.Answer("/bundles/stand.bundle", Answer.Bytes(ContentFixtures.Bundle("{}")));
        _server.Answer("/fotos/stand.jpg", Answer.Bytes(BrokenPictures.Jpeg(), "image/jpeg"));
        _server.Answer("/fotos/roto.png", Answer.Bytes(BrokenPictures.Bodies["PNG cut in half"], "image/png"));
        // What a hostile exhibitor serves: a picture of 64 million pixels in 60 KB, a model nested 5,000 deep.
        _server.Answer("/fotos/enorme.png", Answer.Bytes(HostilePictures.Png(8000, 8000), "image/png"));
        _server.Answer("/bundles/hondo.bundle", Answer.Bytes(ContentFixtures.BundleOf(HostileModels.Deep(5_000), "{}")));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _root.Dispose();
    }

    [Fact]
    public void Mutated_records_through_the_AR_road()
    {
        using var stage = new ContentStage(_root.Settings());
        var ar = stage.Ar;
        ar.Exchange.urlEnvio = _server.Url(ExchangeFault.UploadPath);
        ar.Exchange.urlKardex = _server.Url(ExchangeFault.FetchPath);
        ar.Panels.Logo = ar.Scene.Create("Logo"); // the panels check the record every frame in logo mode
        Run(0, ar.Runner, ar.Storage, record =>
        {
            ar.Manager.MessageGO!.SetActive(false);
            ar.Panels.message!.SetActive(false);
            ar.Exchange.DownloadThis("t-001", "Stand Uno");
        }, (index, record) =>
        {
            Assert.True(ControllerMessages.Contains(ar.ControllerMessage), $"'{ar.ControllerMessage}' for {MutatorText(index, record)}");
            Assert.True(PanelsMessages.Contains(ar.PanelsMessage), $"'{ar.PanelsMessage}' for {MutatorText(index, record)}");
        });
    }

    [Fact]
    public void Mutated_records_through_the_code_road()
    {
        using var stage = new ScanStage(_server.Url(ExchangeFault.UploadPath), _server.Url(ExchangeFault.FetchPath), _root.Settings()).Start("CB");
        stage.Panels.Logo!.SetActive(true);
        Run(RecordsPerRoad, stage.Runner, stage.Storage, record =>
        {
            stage.Screen.message!.SetActive(false);
            stage.Panels.message!.SetActive(false);
            stage.Ar.Manager.MessageGO!.SetActive(false);
            stage.Screen.qrScanFinished("7501234567890");
        }, (index, record) =>
        {
            Assert.True(ScreenMessages.Contains(stage.ScreenMessage), $"'{stage.ScreenMessage}' for {MutatorText(index, record)}");
            Assert.True(PanelsMessages.Contains(stage.PanelsMessage), $"'{stage.PanelsMessage}' for {MutatorText(index, record)}");
            Assert.True(ControllerMessages.Contains(stage.Ar.ControllerMessage), $"'{stage.Ar.ControllerMessage}' for {MutatorText(index, record)}");
        });
    }

    private void Run(int first, FrameRunner runner, LocalStorage storage, Action<string> send, Action<int, string> check)
    {
        var mutator = new RecordMutator(ValidRecords(), Seed);
        var errors = new ExceptionWatch(RecordErrors);
        runner.Engine.Log.Echo = errors;
        var probe = FrameProbe.In(runner.Engine.ActiveScene);
        for (var i = first; i < first + RecordsPerRoad; i++)
        {
            var record = mutator.Record(i);
            _server.Answer(ExchangeFault.FetchPath, Answer.Json(record, mutator.Charset(i)));
            var idle = runner.Engine.Tasks.Count;
            send(record);
            Assert.True(RunUntilIdle(runner, idle), "Never ended: " + MutatorText(i, record));
            Assert.True(errors.Unexpected.Count == 0, string.Join("\n", errors.Unexpected) + "\nfor " + MutatorText(i, record));
            check(i, record);
        }
        probe.AssertFramesRun(runner);
        _root.AssertNothingWrittenOutside();
        foreach (var folder in new[] { "Images", "Prodcuts", StorageCatalogue.TablesFolder })
        {
            var path = storage.FolderPath(folder);
            foreach (var file in Directory.Exists(path) ? Directory.GetFiles(path) : [])
            {
                Assert.True(WholePicture.IsWhole(File.ReadAllBytes(file)), "A broken picture was kept: " + file);
            }
        }
        // The mutations reach past the readers' first checks: wrong types and huge numbers came up (malformed text is
        // told by the exchanges themselves and goes no further).
        Assert.Superset(new HashSet<string> { "Feria.Engine.Errors.JsonTypeException", "System.OverflowException" }, errors.Seen);
        Assert.DoesNotContain("System.Text.Json.JsonReaderException", errors.Seen);
    }

    /// <summary>Steps without sleeping until the tasks the record started have ended: loopback answers in well under a frame.</summary>
    private static bool RunUntilIdle(FrameRunner runner, int idle)
    {
        var clock = Stopwatch.StartNew();
        while (runner.Engine.Tasks.Count > idle)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                return false;
            }
            // A frame as soon as a transfer lands, or after a short while for the tasks that wait for frames.
            SpinWait.SpinUntil(() => !runner.Engine.MainThread.IsEmpty, TimeSpan.FromMilliseconds(0.2));
            runner.Step();
        }
        return true;
    }

    private static string MutatorText(int index, string record) => RecordMutator.Describe(Seed, index, record);

    private IReadOnlyList<string> ValidRecords()
    {
        var s = _server.Url("").TrimEnd('/');
        return
        [
            "{\"data\":{\"idTarget\":\"t-001\",\"AwarenessType\":10,\"AssetAndroid\":\"" + s + "/bundles/stand.bundle\",\"AssetJPG\":\"" + s + "/fotos/logo.png\","
                + "\"Products\":[{\"id\":\"p1\",\"name\":\"Aceite\",\"image\":\"" + s + "/productos/p1.png\"}]}}",
            "{\"data\":{\"idTarget\":2,\"AwarenessType\":11,\"AssetJPG\":\"" + s + "/fotos/stand.jpg\"}}",
            "{\"data\":{\"idTarget\":3,\"AwarenessType\":11,\"AssetJPG\":\"" + s + "/fotos/roto.png\"}}",
            "{\"data\":{\"idTarget\":4,\"AwarenessType\":12,\"AssetVideo\":\"https://feria.example/video\"}}",
            "{\"data\":{\"idTarget\":5,\"AwarenessType\":11,\"AssetJPG\":\"" + s + "/fotos/enorme.png\"}}",
            "{\"data\":{\"idTarget\":\"t-006\",\"AwarenessType\":10,\"AssetAndroid\":\"" + s + "/bundles/hondo.bundle\",\"AssetJPG\":\"" + s + "/fotos/logo.png\"}}",
            "{\"data\":{\"idTarget\":\"7501234567890\",\"AwarenessType\":99,\"AssetJPG\":\"" + s + "/fotos/producto.png\",\"AssetVN\":\"" + s + "/tablas/vn.png\","
                + "\"AssetMA\":\"\",\"UrlMA\":\"https://feria.example/medio\",\"AssetIN\":\"\",\"UrlIN\":\"https://feria.example/industria\","
                + "\"AssetRS\":\"" + s + "/tablas/rs.png\",\"UrlRS\":\"https://feria.example/social\",\"AssetEM\":\"\",\"UrlEM\":\"https://feria.example/edad\","
                + "\"AssetCI\":\"\"},\"version\":2}",
        ];
    }
}
