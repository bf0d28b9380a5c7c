/*
 * Checks that restarting a server with a different organiser token shuts out the old one while
 * tokens already given to exhibitors go on working. Two servers run one after the other on the
 * same data folder: the first registers an exhibitor, and the second starts with the new setting
 * and is tried with all three tokens.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Feria.Server.Admin;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Admin;

public sealed class OrganiserTokenTests
{
    [Fact]
    public async Task AChangedOrganiserTokenSettingRevokesTheOldTokenAndKeepsExhibitorTokens()
    {
        using var folder = new TemporaryFolder();
        var oldToken = AdminTokens.NewToken();
        string exhibitorToken;
        // The block disposes the first server before the second opens the same folder.
        await using (var first = await RunningServer.StartAsync(s => s with { OrganiserToken = oldToken }, folder.Path))
        {
            using var organiser = Client(first, oldToken);
            using var created = await organiser.PostAsJsonAsync("/admin/exhibitors", new { slug = "cafe", name = "Café" });
            Assert.Equal(HttpStatusCode.Created, created.StatusCode);
            exhibitorToken = (await created.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
        }
        var newToken = AdminTokens.NewToken();
        await using var second = await RunningServer.StartAsync(s => s with { OrganiserToken = newToken }, folder.Path);

        using var old = Client(second, oldToken);
        using var current = Client(second, newToken);
        // This token was issued by the first server, so it can be accepted only if it was kept in
        // the shared folder.
        using var exhibitor = Client(second, exhibitorToken);

        Assert.Equal(HttpStatusCode.Unauthorized, (await old.PostAsJsonAsync("/admin/exhibitors", new { slug = "vino", name = "Vino" })).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await current.PostAsJsonAsync("/admin/exhibitors", new { slug = "vino", name = "Vino" })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await exhibitor.PutAsync("/admin/exhibitors/cafe/assets/logo.png", new ByteArrayContent(ShowFixture.Png))).StatusCode);
    }

    /// <summary>
    /// The server is a parameter because the test talks to two of them.
    /// </summary>
    private static HttpClient Client(RunningServer server, string token)
    {
        var client = server.NewClient();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return client;
    }
}
