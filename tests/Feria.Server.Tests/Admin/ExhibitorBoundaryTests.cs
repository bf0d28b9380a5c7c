/*
 * Checks that an exhibitor's token works only for its own folder and that issuing a new token
 * makes the previous one useless. InitializeAsync starts a server and registers "cafe", with a
 * target, and "vino", so that there is a neighbour to point at. The reference rows then send one
 * field at a time as cafe or as the organiser, while the token tests replace tokens over HTTP or
 * from the command line and try each with UploadAsync. The command-line test uses a data folder
 * and server of its own, since the commands run before that server starts.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Feria.Server.Cli;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Admin;

/// <summary>An exhibitor reaches only its own folder and its own token; the organiser reaches everything.</summary>
public sealed class ExhibitorBoundaryTests : IAsyncLifetime
{
    /// <summary>
    /// This field and the two below are filled by InitializeAsync before each test case, on a new
    /// instance, so a test that replaces cafe's token does not affect the others.
    /// </summary>
    private RunningServer server = null!;
    private string cafeToken = null!;
    private string targetId = null!;

    public async Task InitializeAsync()
    {
        server = await RunningServer.StartAsync();
        using var organiser = Client(server.OrganiserToken);
        cafeToken = (await Json(await organiser.PostAsJsonAsync("/admin/exhibitors", new { slug = "cafe", name = "Café" })))
            .GetProperty("token").GetString()!;
        // The answer is not kept, but Json still asserts success. Vino must exist so that later
        // refusals concern rights and not a missing exhibitor.
        await Json(await organiser.PostAsJsonAsync("/admin/exhibitors", new { slug = "vino", name = "Vino" }));
        using var form = new MultipartFormDataContent
        {
            { new ByteArrayContent(ShowFixture.Png), "image", "logo.png" },
            { new StringContent("Logo Café"), "name" },
        };
        // The organiser creates the target under cafe's address, and cafe's own token can then set
        // its content.
        targetId = (await Json(await organiser.PostAsync("/admin/exhibitors/cafe/targets", form))).GetProperty("targetId").GetString()!;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    // Who asks, which field points where, and the answer.
    public static TheoryData<string, string, string, HttpStatusCode> References => new()
    {
        { "cafe", "image", "vino/stand.png", HttpStatusCode.BadRequest },
        { "cafe", "bundle", "organizador/qr-web.png", HttpStatusCode.BadRequest },
        { "cafe", "video", "vino/v.mp4", HttpStatusCode.BadRequest },
        { "cafe", "logo", "vino/p.png", HttpStatusCode.BadRequest },
        { "cafe", "nutrition", "organizador/t.png", HttpStatusCode.BadRequest },
        { "cafe", "socialUrl", "vino/x.png", HttpStatusCode.BadRequest },
        { "cafe", "image", "stand.png", HttpStatusCode.BadRequest },
        { "cafe", "image", "cafe/stand.png", HttpStatusCode.NoContent },
        { "cafe", "logo", "cafe/p.png", HttpStatusCode.NoContent },
        { "cafe", "image", "https://cdn.example.org/vino/stand.png", HttpStatusCode.NoContent },
        { "organizador", "image", "vino/stand.png", HttpStatusCode.NoContent },
        { "organizador", "nutrition", "organizador/t.png", HttpStatusCode.NoContent },
    };

    /// <summary>
    /// No referenced file is ever uploaded, yet "cafe/stand.png" is accepted, so the rule judges
    /// the address and not whether the file exists. A bare "stand.png" is refused for lacking the
    /// folder, while a full https address passes even with "vino/" in its path.
    /// </summary>
    [Theory]
    [MemberData(nameof(References))]
    public async Task An_exhibitors_references_stay_in_its_own_folder_the_organisers_may_point_anywhere(
        string caller, string field, string reference, HttpStatusCode expected)
    {
        // Any caller other than "cafe" gets the organiser's token.
        using var client = Client(caller == "cafe" ? cafeToken : server.OrganiserToken);

        // Each reference travels in a request that is otherwise acceptable, so the answer depends
        // on it alone. The last arm serves "nutrition" and "socialUrl": it needs a dictionary
        // because the property name is known only at run time, and it adds a good logo from cafe's
        // folder.
        using var response = field switch
        {
            "image" => await client.PutAsJsonAsync($"/admin/targets/{targetId}/content", new { kind = 11, image = reference }),
            "bundle" => await client.PutAsJsonAsync($"/admin/targets/{targetId}/content", new { kind = 10, bundle = reference }),
            "video" => await client.PutAsJsonAsync($"/admin/targets/{targetId}/content", new { kind = 12, video = reference }),
            "logo" => await client.PutAsJsonAsync("/admin/exhibitors/cafe/products/8410000000017", new { name = "Café", logo = reference }),
            _ => await client.PutAsJsonAsync("/admin/exhibitors/cafe/products/8410000000017",
                new Dictionary<string, string> { ["name"] = "Café", ["logo"] = "cafe/p.png", [field] = reference }),
        };

        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.BadRequest)
        {
            // The message quotes the reference exactly as it was sent, for example
            // "vino/stand.png" followed by the fixed text naming "cafe/".
            var error = (await Json(response, expectSuccess: false)).GetProperty("error").GetString();
            Assert.Equal($"\"{reference}\" no es un recurso de su carpeta \"cafe/\".", error);
        }
    }

    [Fact]
    public async Task A_new_token_from_the_organiser_or_the_exhibitor_itself_revokes_the_old_one()
    {
        using var organiser = Client(server.OrganiserToken);
        using var first = Client(cafeToken);
        // The exhibitor replaces its own token here, the organiser does it next, and last the
        // organiser registers the existing slug again. Each way must return a new token, and the
        // order matters because only the last one issued may still work.
        var second = (await Json(await first.PostAsync("/admin/exhibitors/cafe/token", null))).GetProperty("token").GetString()!;
        using var secondClient = Client(second);
        var third = (await Json(await organiser.PostAsync("/admin/exhibitors/cafe/token", null))).GetProperty("token").GetString()!;
        using var thirdClient = Client(third);
        var fourth = (await Json(await organiser.PostAsJsonAsync("/admin/exhibitors", new { slug = "cafe", name = "Café Altamira" })))
            .GetProperty("token").GetString()!;
        using var fourthClient = Client(fourth);

        Assert.Equal(HttpStatusCode.Unauthorized, (await UploadAsync(first)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await UploadAsync(secondClient)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await UploadAsync(thirdClient)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await UploadAsync(fourthClient)).StatusCode);
        // The same token has just been accepted for cafe, so this 403 is about the other exhibitor
        // and not about a stale token.
        Assert.Equal(HttpStatusCode.Forbidden, (await fourthClient.PostAsync("/admin/exhibitors/vino/token", null)).StatusCode);
        // Shows that the organiser's own token has survived all the replacements.
        Assert.Equal(HttpStatusCode.Created, (await organiser.PostAsJsonAsync("/admin/exhibitors", new { slug = "te", name = "Té" })).StatusCode);
    }

    [Fact]
    public async Task The_command_line_gives_a_new_token_that_revokes_the_old_one()
    {
        using var folder = new TemporaryFolder();
        var old = TokenIn(await RunAsync(folder, "exhibitor", "add", "--slug", "cafe", "--name", "Café"));

        var output = await RunAsync(folder, "exhibitor", "token", "--slug", "cafe");

        var fresh = TokenIn(output);
        Assert.Contains("El token anterior de cafe ya no vale.", output, StringComparison.Ordinal);
        // Started only after both commands, on the folder they wrote to. Being declared after the
        // folder, the server is disposed first, before its data is deleted.
        await using var running = await RunningServer.StartAsync(dataDirectory: folder.Path);
        using var oldClient = ClientOf(running, old);
        using var freshClient = ClientOf(running, fresh);
        Assert.Equal(HttpStatusCode.Unauthorized, (await UploadAsync(oldClient)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await UploadAsync(freshClient)).StatusCode);
    }

    /// <summary>
    /// From a line such as "Token del expositor x: abc" it takes what follows ": ", and Trim drops
    /// the carriage return a Windows line ending leaves. Single fails if no such line, or more than
    /// one, was printed.
    /// </summary>
    private static string TokenIn(string output) =>
        output.Split('\n').Single(l => l.StartsWith("Token del expositor", StringComparison.Ordinal)).Split(": ")[1].Trim();

    /// <summary>
    /// Runs the command inside the test process with the data folder appended to its arguments. A
    /// non-zero exit fails the test with the command's own error text.
    /// </summary>
    private static async Task<string> RunAsync(TemporaryFolder folder, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = await ServerCommandLine.Build().Parse([.. args, "--data-dir", folder.Path]).InvokeAsync(new() { Output = output, Error = error });
        Assert.True(exit == 0, error.ToString());
        return output.ToString();
    }

    /// <summary>
    /// Serves as the probe for a token: 200 while it is valid for cafe, 401 once it has been
    /// replaced.
    /// </summary>
    private static Task<HttpResponseMessage> UploadAsync(HttpClient client) =>
        client.PutAsync("/admin/exhibitors/cafe/assets/logo.png", new ByteArrayContent(ShowFixture.Png));

    private HttpClient Client(string token) => ClientOf(server, token);

    /// <summary>
    /// Takes the server as an argument because the command-line test talks to its own and not to
    /// the one in the field.
    /// </summary>
    private static HttpClient ClientOf(RunningServer running, string token)
    {
        var client = running.NewClient();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return client;
    }

    /// <summary>
    /// Puts the status and body in the failure message, since the status alone would not explain a
    /// refused setup call. The body can be read twice because HttpClient has buffered it. The clone
    /// outlives the disposed document.
    /// </summary>
    private static async Task<JsonElement> Json(HttpResponseMessage response, bool expectSuccess = true)
    {
        Assert.True(response.IsSuccessStatusCode == expectSuccess, $"{response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.Clone();
    }
}
