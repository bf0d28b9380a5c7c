using Feria.Server.Tests.Support;
using Microsoft.Playwright;

namespace Feria.Server.Tests.WebConsole;

/// <summary>One person using the console in a browser context of their own.</summary>
internal sealed class ConsoleVisit(RunningServer server, IBrowserContext context, IPage page) : IAsyncDisposable
{
    public IPage Page => page;

    public IBrowserContext Context => context;

    public Uri Address(string path) => new(server.BaseAddress, path);

    public static async Task<ConsoleVisit> OpenAsync(ConsoleBrowser browser, RunningServer server)
    {
        var context = await browser.NewVisitorAsync();
        // The machine may be busy with other work: a page that takes long is slow, not broken.
        context.SetDefaultTimeout(90_000);
        var page = await context.NewPageAsync();
        return new ConsoleVisit(server, context, page);
    }

    public async Task<IResponse?> GoAsync(string path) => await page.GotoAsync(Address(path).ToString());

    /// <summary>Signs in with <paramref name="token"/> on the sign-in page.</summary>
    public async Task SignInAsync(string token)
    {
        await GoAsync("/consola/entrar");
        await page.FillAsync("#Token", token);
        // The answer is a new page either way (the console, or sign-in again with the refusal).
#pragma warning disable CS0612 // Obsolete in favour of WaitForURL, which cannot tell a refusal on the same address.
        await page.RunAndWaitForNavigationAsync(() => page.ClickAsync("button:has-text('Entrar')"),
            new PageRunAndWaitForNavigationOptions { WaitUntil = WaitUntilState.DOMContentLoaded });
#pragma warning restore CS0612
    }

    /// <summary>Keeps a picture of the page for the README when FERIA_CONSOLE_SCREENSHOTS names a folder.</summary>
    public async Task ScreenshotAsync(string name)
    {
        var folder = ScreenshotFolder();
        // The window is made as tall as the page instead of stitching a full-page picture, which leaves the 3D
        // preview's canvas where the first view had it.
        var viewport = page.ViewportSize!;
        var height = await page.EvaluateAsync<int>("() => document.documentElement.scrollHeight");
        await page.SetViewportSizeAsync(viewport.Width, Math.Max(viewport.Height, height));
        await page.WaitForTimeoutAsync(300);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, name + ".png") });
        await page.SetViewportSizeAsync(viewport.Width, viewport.Height);
    }

    /// <summary>Where the pictures for the README go: FERIA_CONSOLE_SCREENSHOTS, else a folder beside the tests.</summary>
    public static string ScreenshotFolder()
    {
        var folder = Environment.GetEnvironmentVariable("FERIA_CONSOLE_SCREENSHOTS") is { Length: > 0 } chosen
            ? chosen
            : Path.Combine(AppContext.BaseDirectory, "console-screenshots");
        Directory.CreateDirectory(folder);
        return folder;
    }

    public async ValueTask DisposeAsync() => await context.CloseAsync();
}
