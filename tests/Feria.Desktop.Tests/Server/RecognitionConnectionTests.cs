using Feria.Desktop.Cameras;
using Feria.Desktop.Server;
using Feria.Desktop.Tests.TestSupport;
using Feria.Vision.Ar;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Desktop.Tests.Server;

public sealed class RecognitionConnectionTests
{
    [Fact]
    public async Task The_embedded_server_answers_its_runs_key_over_trusted_tls_and_refuses_another()
    {
        await using var connection = await ContentServerConnection.OpenAsync(
            new ContentServerChoice.Embedded(SeededServerFolder.Get(), Port: 0), new Feria.Engine.Storage.DataDirectory(Path.GetTempPath()), TextWriter.Null);
        using var camera = CameraOpening.OpenVirtual(ShowCatalogue.Fetch(connection, _ => { }), "https://feria.example/");
        camera.Pose = camera.Room.InFrontOf(camera.Room.Posters[0], 1.2);
        using var frame = camera.RenderBgr();
        var jpeg = frame.ImEncode(".jpg");

        using var recognition = RecognitionConnection.Open(connection)!;
        var matches = await recognition.Service.QueryAsync(jpeg, CancellationToken.None);

        Assert.Equal("Café Altamira", Assert.Single(matches).TargetName);
        using var http = new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true } });
        var wrongKey = new RecognitionServiceClient(http, new Uri($"https://{connection.Host}"), "otra-clave");
        var refused = await Assert.ThrowsAsync<CloudQueryException>(() => wrongKey.QueryAsync(jpeg, CancellationToken.None));
        Assert.StartsWith("401", refused.Message);
    }
}
