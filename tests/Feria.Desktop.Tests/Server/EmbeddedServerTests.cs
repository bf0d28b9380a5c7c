using System.Net.Sockets;
using Feria.App;
using Feria.App.Core;
using Feria.App.Scenes;
using Feria.Desktop.Server;
using Feria.Desktop.Tests.TestSupport;
using Feria.Engine.Frame;
using Feria.Engine.Media;
using Feria.Engine.Net;
using Feria.Engine.Storage;
using Feria.Engine.UI;

namespace Feria.Desktop.Tests.Server;

public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-embedded-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The button road of the app, on settings a connection gives.</summary>
    private (FeriaApp App, FrameRunner Runner, CallServerClick Button) AppOn(ContentServerConnection connection)
    {
        var app = MainScene.CreateApp(connection.SettingsFor(new DataDirectory(Path.Combine(_folder, "app"))));
        app.LoadMainScene();
        var obj = app.Engine.ActiveScene.Create("BtnLogo");
        var sprite = Sprite.Whole(new Texture(1, 1));
        sprite.Name = "LogoA";
        var button = obj.AddComponent(new CallServerClick
        {
            btnImage = obj.AddComponent(new Image { Sprite = sprite }),
            btnClick = obj.AddComponent<Button>(),
        });
        var runner = new FrameRunner(app.Engine);
        runner.Step();
        return (app, runner, button);
    }

    [Fact]
    public async Task Seeds_the_demo_once_serves_it_over_tls_trusting_only_its_own_certificate_and_stops_on_dispose()
    {
        var serverFolder = Path.Combine(_folder, "servidor");
        var first = await ContentServerConnection.OpenAsync(new ContentServerChoice.Embedded(serverFolder, Port: 0),
            new DataDirectory(_folder), TextWriter.Null);
        var seeded = File.GetLastWriteTimeUtc(Path.Combine(serverFolder, EmbeddedServer.SeededMarker));
        Assert.Equal(6, Directory.GetFiles(Path.Combine(serverFolder, "assets"), "logo-*.png", SearchOption.AllDirectories).Length);
        Assert.StartsWith("127.0.0.1:", first.Host);
        Assert.Equal(Path.Combine(serverFolder, "tls", "server-cert.pem"), first.TrustedCertificateFile);

        var (app, runner, button) = AppOn(first);
        button.CallS();
        Assert.True(runner.StepUntil(() => app.Storage.HasRecord(StorageCatalogue.ServerResponse)), string.Join("\n", app.Engine.Log.Lines));
        Assert.StartsWith("{\"data\":", app.Storage.ReadRecord(StorageCatalogue.ServerResponse));
        app.Engine.Quit();

        // Without the certificate file the same server is refused.
        using (var untrusting = new HttpClient())
        {
            var refused = await Assert.ThrowsAsync<HttpRequestException>(() => untrusting.GetAsync(new Uri($"https://{first.Host}/healthz")));
            Assert.Equal(HttpRequestError.SecureConnectionError, refused.HttpRequestError);
        }

        var port = int.Parse(first.Host.Split(':')[1]);
        await first.DisposeAsync();
        using (var client = new TcpClient())
        {
            await Assert.ThrowsAsync<SocketException>(() => client.ConnectAsync("127.0.0.1", port));
        }

        await using var second = await ContentServerConnection.OpenAsync(new ContentServerChoice.Embedded(serverFolder, Port: 0),
            new DataDirectory(_folder), TextWriter.Null);
        Assert.Equal(seeded, File.GetLastWriteTimeUtc(Path.Combine(serverFolder, EmbeddedServer.SeededMarker)));
    }

    [Fact]
    public async Task A_first_start_answers_before_its_show_is_seeded_and_an_exchange_made_at_once_waits_for_the_whole_show()
    {
        var serverFolder = Path.Combine(_folder, "servidor");
        await using var connection = ContentServerConnection.Open(new ContentServerChoice.Embedded(serverFolder, Port: 0),
            new DataDirectory(_folder), TextWriter.Null);
        Assert.False(connection.Ready.IsCompleted, "the show is seeded after the start answered");
        Assert.Equal(6, connection.DemoPosters.Count);
        Assert.True(File.Exists(connection.TrustedCertificateFile), "the certificate the app trusts is there from the start");

        // The show's last product is seeded last: asked for at once, it comes whole once the server answers.
        var code = connection.DemoProductCodes[^1];
        var app = MainScene.CreateApp(connection.SettingsFor(new DataDirectory(Path.Combine(_folder, "app"))));
        var runner = new FrameRunner(app.Engine);
        using var upload = app.Http.PostForm(ContentExchange.UploadUrl(connection.Host), ("barcode", code)).Send();
        // Seeding paints the whole show: a busy machine takes seconds.
        Assert.True(runner.StepUntil(() => upload.IsDone, TimeSpan.FromSeconds(60)), "the upload did not finish");
        Assert.True(connection.Ready.IsCompletedSuccessfully);
        Assert.True(File.Exists(Path.Combine(serverFolder, EmbeddedServer.SeededMarker)));
        using var record = app.Http.Get(ContentExchange.FetchUrl(connection.Host)).Send();
        Assert.True(runner.StepUntil(() => record.IsDone), "the record did not come");
        Assert.Contains($"{code}-vn.png", record.Text, StringComparison.Ordinal);
        app.Engine.Quit();
    }

    [Fact]
    public async Task A_taken_port_gives_way_to_a_free_one()
    {
        using var blocker = new TcpListener(System.Net.IPAddress.Loopback, 0);
        blocker.Start();
        var taken = ((System.Net.IPEndPoint)blocker.LocalEndpoint).Port;

        await using var server = await EmbeddedServer.StartAsync(await SeededServerFolder.GetAsync(), taken);

        Assert.NotEqual($"127.0.0.1:{taken}", server.Host);
    }

    [Fact]
    public async Task An_unreachable_server_leaves_the_app_running_and_its_exchange_tells_the_visitor()
    {
        int closed;
        using (var probe = new TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            closed = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var choice = ContentServerChoice.FromCommandLine($"https://127.0.0.1:{closed}", null, null);
        await using var connection = await ContentServerConnection.OpenAsync(choice, new DataDirectory(_folder), TextWriter.Null);

        var (app, runner, button) = AppOn(connection);
        button.CallS();

        Assert.True(runner.StepUntil(() => button.btnClick!.Interactable), "the button is unlocked again");
        Assert.Contains(NetworkErrorText.CannotConnect, app.Engine.Log.Lines);
        Assert.False(app.Storage.HasRecord(StorageCatalogue.ServerResponse));
        app.Engine.Quit();
    }
}
