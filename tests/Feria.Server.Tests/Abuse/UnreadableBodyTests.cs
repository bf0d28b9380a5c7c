using System.Text;
using Feria.Server.Recognition;
using Feria.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Feria.Server.Tests.Abuse;

/// <summary>One server with the small show for every case of <see cref="UnreadableBodyTests"/>.</summary>
public sealed class UnreadableBodyServer : IAsyncLifetime
{
    public const string ClientKey = "clave";

    internal RunningServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await RunningServer.StartAsync(services: s => s.AddSingleton(new RecognitionOptions { ClientKey = ClientKey }));
        await ShowFixture.SeedAsync(Server);
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>Content types that made the readers throw: each endpoint with each shape, through a good token.</summary>
public sealed class UnreadableBodyTests(UnreadableBodyServer fixture) : IClassFixture<UnreadableBodyServer>
{
    private static readonly (string Method, string Path)[] BodyEndpoints =
    [
        ("POST", "/recibir.php"), ("POST", "/v1/query"), ("POST", "/admin/exhibitors"), ("POST", "/admin/exhibitors/cafe/targets"),
        ("PUT", "/admin/targets/model/content"), ("PUT", "/admin/exhibitors/cafe/products/8410000000017"),
        ("PUT", "/admin/exhibitors/cafe/assets/logo.png"), ("POST", "/consola/entrar"),
    ];

    private static readonly (string ContentType, string Body)[] UnreadableShapes =
    [
        ("application/x-www-form-urlencoded; charset=utf-7", "id=model&name=Logo"),
        ("application/x-www-form-urlencoded; charset=nonsense", "id=model&name=Logo"),
        ("application/json; charset=utf-7", "{\"slug\":\"nuevo\",\"name\":\"Nuevo\"}"),
        ("application/json; charset=nonsense", "{\"kind\":11,\"image\":\"cafe/a.png\"}"),
        ("multipart/form-data; boundary=" + new string('b', 5000), "--" + new string('b', 5000) + "--\r\n"),
        ("multipart/form-data; boundary=" + new string('b', 71), "--" + new string('b', 71) + "--\r\n"),
        ("multipart/form-data; charset=utf-7; boundary=x", "--x--\r\n"),
        ("application/json; charset=\"", "{}"),
    ];

    public static TheoryData<string, string, string, string> UnreadableBodies()
    {
        var cases = new TheoryData<string, string, string, string>();
        foreach (var (method, path) in BodyEndpoints)
        {
            foreach (var (type, body) in UnreadableShapes)
            {
                cases.Add(method, path, type, body);
            }
        }
        return cases;
    }

    /// <summary>A charset no reader decodes, or a boundary past its length, is the client's fault on every endpoint.</summary>
    [Theory]
    [MemberData(nameof(UnreadableBodies))]
    public async Task A_body_in_a_charset_or_with_a_boundary_no_reader_takes_is_a_client_error(string method, string path, string type, string body)
    {
        var server = fixture.Server;
        var key = path == "/v1/query" ? UnreadableBodyServer.ClientKey : server.OrganiserToken;

        var response = await RawHttp.SendAsync(server.BaseAddress.Port, new RawRequest(method, path,
            [("Content-Type", type), ("Authorization", "Bearer " + key)], Encoding.UTF8.GetBytes(body)), default);

        Assert.True(response.Status is >= 400 and < 500, $"{response.Status}: {response.Text}");
    }

}
