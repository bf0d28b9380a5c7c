/*
 * Checks what a press of the button sets off: the sprite's name is uploaded as a form, the answer
 * is fetched and stored as a record, and the button is unlocked again. The whole app runs against
 * a local HTTPS server with a self-signed certificate, which the app is given as a PEM file. A
 * press only starts the exchange, so the tests step frames until a record or the button's state
 * shows how far it has come.
 */
using Feria.App.Core;
using Feria.App.Tests.TestSupport;
using Feria.Engine.Frame;
using Feria.Engine.Media;
using Feria.Engine.Storage;
using Feria.Engine.UI;

namespace Feria.App.Tests.Core;

/// <summary>The button road against an HTTPS content server whose certificate the app is told to trust.</summary>
public sealed class CallServerClickTests : IAsyncLifetime
{
    private readonly string _dataPath = Directory.CreateTempSubdirectory("feria-button-").FullName;
    private System.Security.Cryptography.X509Certificates.X509Certificate2 _certificate = null!;
    private ContentServer _server = null!;
    private FeriaApp _app = null!;
    private FrameRunner _runner = null!;
    private CallServerClick _button = null!;

    public async Task InitializeAsync()
    {
        // The order matters: the server needs the certificate to start, and the app needs both the
        // server's host and the written PEM file when it is created.
        _certificate = SelfSignedCertificate.ForLoopback();
        _server = await ContentServer.StartAsync(_certificate);
        var pem = Path.Combine(_dataPath, "server.pem");
        await File.WriteAllTextAsync(pem, _certificate.ExportCertificatePem());
        _app = FeriaApp.Create(new AppSettings(new DataDirectory(Path.Combine(_dataPath, "data")), _server.Host, pem), mainScene: Feria.App.Tests.Scenes.StageScene.Definition);
        _app.LoadMainScene();
        _runner = new FrameRunner(_app.Engine);
        var obj = _app.Engine.ActiveScene.Create("BtnLogo");
        var sprite = Sprite.Whole(new Texture(1, 1));
        // The name is what a press sends: "LogoA" becomes the id "idLogoA" and the name
        // "nameLogoA".
        sprite.Name = "LogoA";
        _button = obj.AddComponent(new CallServerClick
        {
            btnImage = obj.AddComponent(new Image { Sprite = sprite }),
            btnClick = obj.AddComponent<Button>(),
        });
        // One frame runs before a test touches the button, so that its start-up is over.
        _runner.Step();
    }

    public async Task DisposeAsync()
    {
        // The app stops before the server it talks to, and the folder goes last because it holds
        // the app's data and the PEM file.
        _app.Engine.Quit();
        await _server.DisposeAsync();
        _certificate.Dispose();
        Directory.Delete(_dataPath, recursive: true);
    }

    [Fact]
    public void The_scripts_are_the_content_server_host_over_https()
    {
        Assert.Equal($"https://{_server.Host}/recibir.php", _button.urlEnvio);
        Assert.Equal($"https://{_server.Host}/mandar.php", _button.urlKardex);
    }

    [Fact]
    public void A_press_posts_the_sprite_name_stores_the_answer_and_unlocks_the_button_a_tenth_of_a_second_after()
    {
        _server.Records = id => FetchAnswer.Json("{\"data\":{\"idTarget\":\"" + id + "\"}}");

        _button.CallS();

        Assert.False(_button.btnClick!.Interactable);
        Assert.True(_runner.StepUntil(() => _app.Storage.HasRecord(StorageCatalogue.ServerResponse)));
        Assert.Equal([("id", "idLogoA"), ("name", "nameLogoA")], Assert.Single(_server.Uploads).Form);
        Assert.Equal("{\"data\":{\"idTarget\":\"idLogoA\"}}", _app.Storage.ReadRecord(StorageCatalogue.ServerResponse));
        // The answer is stored while the button is still locked; unlocking follows a tenth of a
        // second later.
        Assert.False(_button.btnClick.Interactable);
        Assert.True(_runner.StepUntil(() => _button.btnClick.Interactable));
        Assert.Contains("Loading...", _app.Engine.Log.Lines);
    }

    [Fact]
    public void A_failed_upload_unlocks_the_button_without_a_fetch()
    {
        // The upload is refused, so the fetch that would follow must not be sent, yet the button
        // must not stay locked.
        _server.UploadAnswer = (503, "");

        _button.CallS();

        Assert.True(_runner.StepUntil(() => _button.btnClick!.Interactable));
        Assert.Contains("503 Service Unavailable", _app.Engine.Log.Lines);
        Assert.Empty(_server.Fetches);
        Assert.False(_app.Storage.HasRecord(StorageCatalogue.ServerResponse));
    }
}
