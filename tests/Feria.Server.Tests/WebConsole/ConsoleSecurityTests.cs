/*
 * Tries actions the console must refuse and checks its answer, and for the forged forms also that
 * the store is unchanged. xUnit makes a new instance of the class for each case, so each one gets
 * a fresh server, clock and pair of exhibitors, while the browser is shared by the class.
 * Console_refuses first signs in as the exhibitor "propio", then runs the branch for its attempt;
 * ExpectRefusalAsync checks error pages and PostAsync sends forms without going through a page.
 */
using Feria.Server.Admin;
using Feria.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;

namespace Feria.Server.Tests.WebConsole;

/// <summary>What a hostile exhibitor, a cross-site form or an old session tries, and what the console answers.</summary>
public sealed class ConsoleSecurityTests(ConsoleBrowser browser) : IClassFixture<ConsoleBrowser>, IAsyncLifetime
{
    public enum Attempt
    {
        AnotherExhibitorsPage,
        AnotherExhibitorsRemoval,
        ExhibitorAddsAnExhibitor,
        FormWithoutAntiforgeryToken,
        ScriptInAName,
        ExpiredSession,
        RevokedToken,
    }

    /// <summary>
    /// Shared with the server, which gets it as its TimeProvider, so Advance moves the server's
    /// idea of now.
    /// </summary>
    private readonly ManualClock clock = new();
    private RunningServer server = null!;
    private string ownToken = "";

    public async Task InitializeAsync()
    {
        // ConsoleIdle is set here because the expiry case depends on it: it advances the clock by
        // 31 minutes against these 30.
        server = await RunningServer.StartAsync(
            s => s with { AdminRequestLimit = new AdminRequestLimit(10_000, TimeSpan.FromMinutes(1)), ConsoleIdle = TimeSpan.FromMinutes(30) },
            services: s => s.AddSingleton<TimeProvider>(clock));
        (_, ownToken) = await server.Operations.AddExhibitorAsync("propio", "Propio", CancellationToken.None);
        // This exhibitor must exist, so that the refusal is about ownership and not about a
        // missing page.
        await server.Operations.AddExhibitorAsync("ajeno", "Ajeno", CancellationToken.None);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Theory]
    [InlineData(Attempt.AnotherExhibitorsPage)]
    [InlineData(Attempt.AnotherExhibitorsRemoval)]
    [InlineData(Attempt.ExhibitorAddsAnExhibitor)]
    [InlineData(Attempt.FormWithoutAntiforgeryToken)]
    [InlineData(Attempt.ScriptInAName)]
    [InlineData(Attempt.ExpiredSession)]
    [InlineData(Attempt.RevokedToken)]
    public async Task Console_refuses(Attempt attempt)
    {
        await using var exhibitor = await ConsoleVisit.OpenAsync(browser, server);
        await exhibitor.SignInAsync(ownToken);
        // Shows that the session works before the attempt, so a later refusal cannot come from a
        // failed sign-in.
        Assert.Equal("Propio", await exhibitor.Page.InnerTextAsync("h1"));
        var page = exhibitor.Page;
        switch (attempt)
        {
            case Attempt.AnotherExhibitorsPage:
                await ExpectRefusalAsync(await exhibitor.GoAsync("/consola/expositores/ajeno"), page, 403,
                    "Este token no puede cambiar los datos de otro expositor.");
                break;
            case Attempt.AnotherExhibitorsRemoval:
                await ExpectRefusalAsync(await exhibitor.GoAsync("/consola/expositores/ajeno/eliminar"), page, 403,
                    "Solo el organizador puede hacer esto.");
                // Its own removal page is refused as well, with the same message: here the role
                // decides, not whose data it is.
                await ExpectRefusalAsync(await exhibitor.GoAsync("/consola/expositores/propio/eliminar"), page, 403,
                    "Solo el organizador puede hacer esto.");
                break;
            case Attempt.ExhibitorAddsAnExhibitor:
                // A valid form token from a page the exhibitor may see gets the request past the
                // antiforgery check, so the answer is 403 for the role and not the 400 of the next
                // case.
                var tokenField = await page.GetAttributeAsync("input[name=formulario]", "value");
                var add = await PostAsync(exhibitor, "/consola?handler=Add", ("Name", "Intruso"), ("formulario", tokenField!));
                Assert.Equal(403, add.Status);
                // The name "Intruso" would be stored under "intruso"; finding nothing shows that
                // the refusal came before any write.
                Assert.Null(await server.Store.FindExhibitorAsync("intruso", CancellationToken.None));
                break;
            case Attempt.FormWithoutAntiforgeryToken:
                // The organiser may add exhibitors, so the missing form token is the only thing
                // left to refuse.
                await using (var organiser = await ConsoleVisit.OpenAsync(browser, server))
                {
                    await organiser.SignInAsync(server.OrganiserToken);
                    var answer = await PostAsync(organiser, "/consola?handler=Add", ("Name", "Sin token"));
                    Assert.Equal(400, answer.Status);
                    Assert.Contains("El formulario ha caducado o no se envió desde esta consola.", await answer.TextAsync(), StringComparison.Ordinal);
                    Assert.Null(await server.Store.FindExhibitorAsync("sin-token", CancellationToken.None));
                }
                break;
            case Attempt.ScriptInAName:
                await using (var organiser = await ConsoleVisit.OpenAsync(browser, server))
                {
                    await organiser.SignInAsync(server.OrganiserToken);
                    // Two ways to run code, a script element and a failing image's handler, each
                    // setting the same window property.
                    const string name = "<script>window.atacado=1</script><img src=x onerror=\"window.atacado=2\">";
                    await organiser.Page.FillAsync("#Name", name);
                    // Filling in the slug gives the new page a known address, whatever would be
                    // derived from such a name.
                    await organiser.Page.FillAsync("#Slug", "guion");
                    await organiser.Page.ClickAsync("button:has-text('Añadir')");
                    await organiser.GoAsync("/consola/expositores/guion");
                    // The heading's visible text equals the whole name only if the markup was
                    // escaped; had the browser parsed it as elements, the tags would be missing
                    // from the text.
                    Assert.Equal(name, await organiser.Page.InnerTextAsync("h1"));
                    Assert.True(await organiser.Page.EvaluateAsync<bool>("() => window.atacado === undefined"));
                }
                break;
            case Attempt.ExpiredSession:
                clock.Advance(TimeSpan.FromMinutes(31));
                // Navigation follows redirects, so the check is on the address where the page
                // ended up, not on the first response's status.
                await exhibitor.GoAsync("/consola/expositores/propio");
                Assert.EndsWith("/consola/entrar", new Uri(page.Url).AbsolutePath, StringComparison.Ordinal);
                Assert.StartsWith("Su sesión ha terminado", await page.InnerTextAsync("[role=status]"), StringComparison.Ordinal);
                break;
            case Attempt.RevokedToken:
                var propio = await server.Operations.ExhibitorAsync("propio", CancellationToken.None);
                // Issuing a new token replaces the one used to sign in. The browser still holds
                // its session cookie, and the next request must be turned away all the same.
                await server.Operations.NewExhibitorTokenAsync(propio, CancellationToken.None);
                await exhibitor.GoAsync("/consola/expositores/propio");
                Assert.EndsWith("/consola/entrar", new Uri(page.Url).AbsolutePath, StringComparison.Ordinal);
                Assert.StartsWith("Su sesión ha terminado", await page.InnerTextAsync("[role=status]"), StringComparison.Ordinal);
                break;
        }
    }

    private static async Task ExpectRefusalAsync(IResponse? response, IPage page, int status, string message)
    {
        // Checks the status as well as the text, since a refusal page sent with 200 would look the
        // same in the browser.
        Assert.Equal(status, response!.Status);
        Assert.Equal(message, await page.InnerTextAsync("#problema"));
        Assert.Equal("Volver a la consola", await page.InnerTextAsync("main a.boton"));
    }

    private static async Task<IAPIResponse> PostAsync(ConsoleVisit visit, string path, params (string Name, string Value)[] fields)
    {
        var form = visit.Context.APIRequest.CreateFormData();
        foreach (var (name, value) in fields)
        {
            form.Set(name, value);
        }
        // The context's APIRequest shares cookies with its pages, so the post carries the
        // signed-in session. It returns error statuses instead of throwing, which lets the callers
        // assert on 400 and 403.
        return await visit.Context.APIRequest.PostAsync(visit.Address(path).ToString(), new APIRequestContextOptions { Form = form });
    }
}
