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
        var page = await context.NewPageAsync();
        return new ConsoleVisit(server, context, page);
    }

    public async Task<IResponse?> GoAsync(string path) => await page.GotoAsync(Address(path).ToString());

    /// <summary>Signs in with <paramref name="token"/> on the sign-in page.</summary>
    public async Task SignInAsync(string token)
    {
        await GoAsync("/consola/entrar");
        await page.FillAsync("#Token", token);
        await page.ClickAsync("button:has-text('Entrar')");
        await page.WaitForLoadStateAsync();
    }

    /// <summary>Keeps a picture of the page for the README when FERIA_CONSOLE_SCREENSHOTS names a folder.</summary>
    public async Task ScreenshotAsync(string name)
    {
        var folder = Environment.GetEnvironmentVariable("FERIA_CONSOLE_SCREENSHOTS") is { Length: > 0 } chosen
            ? chosen
            : Path.Combine(AppContext.BaseDirectory, "console-screenshots");
        Directory.CreateDirectory(folder);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, name + ".png"), FullPage = true });
    }

    public async ValueTask DisposeAsync() => await context.CloseAsync();
}
