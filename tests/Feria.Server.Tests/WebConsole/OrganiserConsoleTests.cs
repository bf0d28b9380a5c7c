/*
 * Drives the organiser's web console in a real browser as one long story, against a server started
 * for the test and the store behind it. xUnit awaits InitializeAsync before the test and
 * DisposeAsync after it, while the browser comes from the class fixture. Each step starts on the
 * page the step before left open, and the exhibitor added early on is the one later renamed,
 * re-keyed and removed, so the steps cannot be reordered. Changes are checked in the page's
 * Spanish texts and, for adding and removing, in the store as well.
 */
using Feria.Server.Admin;
using Feria.Server.Tests.Support;
using Microsoft.Playwright;

namespace Feria.Server.Tests.WebConsole;

/// <summary>The organiser in a real browser: signs in, adds, renames, re-keys and removes an exhibitor, signs out.</summary>
public sealed class OrganiserConsoleTests(ConsoleBrowser browser) : IClassFixture<ConsoleBrowser>, IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test body.
    /// </summary>
    private RunningServer server = null!;

    /// <summary>
    /// The limit is raised to 10,000 requests a minute so that this run's quick succession of admin
    /// requests does not reach it.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await RunningServer.StartAsync(s => s with { AdminRequestLimit = new AdminRequestLimit(10_000, TimeSpan.FromMinutes(1)) });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Organiser_sets_up_an_exhibitor_and_removes_it()
    {
        await using var organiser = await ConsoleVisit.OpenAsync(browser, server);
        var page = organiser.Page;
        await organiser.GoAsync("/consola");
        // Without a session the console leads to the sign-in page; AbsolutePath leaves out any
        // query string, so only the path has to match.
        Assert.EndsWith("/consola/entrar", new Uri(page.Url).AbsolutePath, StringComparison.Ordinal);
        await organiser.ScreenshotAsync("console-01-sign-in");

        await organiser.SignInAsync("not-a-token");
        Assert.Equal("Ese token no es válido o ya se ha sustituido por otro.", await page.InnerTextAsync("[data-valmsg-for=Token]"));

        await organiser.SignInAsync(server.OrganiserToken);
        Assert.Equal("Resumen de la feria", await page.InnerTextAsync("h1"));
        Assert.Equal("Funciona", await page.InnerTextAsync("dd.bien"));

        await page.FillAsync("#Name", "Café Ñandú");
        await page.ClickAsync("button:has-text('Añadir')");
        // Kept to prove later that its replacement differs and that this one no longer signs in.
        var token = await page.InnerTextAsync("#token-nuevo");
        // Only the name was filled in: "Café Ñandú" gives "cafe-nandu", without accents, in lower
        // case and with a hyphen for the space.
        Assert.NotNull(await server.Store.FindExhibitorAsync("cafe-nandu", CancellationToken.None));
        await organiser.ScreenshotAsync("console-03-new-token");

        await page.FillAsync("#Name", "Otro café");
        // A new name with a taken slug, so only the slug can cause the refusal; the single
        // exhibitor in the store shows that nothing was added.
        await page.FillAsync("#Slug", "cafe-nandu");
        await page.ClickAsync("button:has-text('Añadir')");
        Assert.Equal("La dirección \"cafe-nandu\" ya es de «Café Ñandú»: elija otra.", await page.InnerTextAsync("[data-valmsg-for=Slug]"));
        Assert.Single(await server.Store.ListExhibitorsAsync(CancellationToken.None));
        await organiser.GoAsync("/consola");
        await organiser.ScreenshotAsync("console-02-overview");

        await page.ClickAsync("a:has-text('Café Ñandú')");
        // Renaming leaves the slug alone: the store still finds "cafe-nandu" further down.
        await page.FillAsync("#Name", "Café Ñandú S.L.");
        await page.ClickAsync("button:has-text('Cambiar el nombre')");
        Assert.Equal("Café Ñandú S.L.", await page.InnerTextAsync("h1"));
        await organiser.ScreenshotAsync("console-04-exhibitor-organiser");

        await page.ClickAsync("button:has-text('Dar un token nuevo')");
        var newToken = await page.InnerTextAsync("#token-nuevo");
        Assert.NotEqual(token, newToken);
        // A separate visit tries the old token, leaving the organiser's page where the next step
        // needs it.
        await using (var exhibitor = await ConsoleVisit.OpenAsync(browser, server))
        {
            await exhibitor.SignInAsync(token);
            Assert.Equal("Ese token no es válido o ya se ha sustituido por otro.",
                await exhibitor.Page.InnerTextAsync("[data-valmsg-for=Token]"));
        }

        await page.ClickAsync("a:has-text('Eliminar este expositor')");
        Assert.Contains("0 logotipos", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        await organiser.ScreenshotAsync("console-05-remove-confirm");
        // Declining must change nothing, and it leads back to a page that offers the removal link
        // again.
        await page.ClickAsync("a:has-text('No, volver')");
        Assert.NotNull(await server.Store.FindExhibitorAsync("cafe-nandu", CancellationToken.None));
        await page.ClickAsync("a:has-text('Eliminar este expositor')");
        await page.ClickAsync("button:has-text('Sí, eliminar')");
        Assert.Equal("Resumen de la feria", await page.InnerTextAsync("h1"));
        Assert.Empty(await server.Store.ListExhibitorsAsync(CancellationToken.None));
        // The store looks tokens up by hash, so the token read from the page is hashed first;
        // removing the exhibitor must take its token along.
        Assert.Null(await server.Store.FindTokenOwnerAsync(AdminTokens.Hash(newToken), CancellationToken.None));

        await page.ClickAsync("button:has-text('Cerrar sesión')");
        Assert.Equal("Ha cerrado la sesión.", await page.InnerTextAsync("[role=status]"));
        // Asking for the console again proves that the session has ended, beyond the message
        // saying so.
        await organiser.GoAsync("/consola");
        Assert.EndsWith("/consola/entrar", new Uri(page.Url).AbsolutePath, StringComparison.Ordinal);
    }
}
