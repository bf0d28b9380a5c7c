using Microsoft.Playwright;

namespace Feria.Server.Tests.WebConsole;

/// <summary>
/// Debian's Chromium, headless, driven by Playwright: the browser on PATH (or FERIA_CHROMIUM), never a downloaded one.
/// One browser serves a test class; each visitor of the console gets a context (cookies) of its own.
/// </summary>
public sealed class ConsoleBrowser : IAsyncLifetime
{
    private IPlaywright? playwright;
    private IBrowser? browser;

    public IBrowser Browser => browser ?? throw new InvalidOperationException("The browser has not started.");

    public async Task InitializeAsync()
    {
        playwright = await Playwright.CreateAsync();
        browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumPath(),
            Headless = true,
            // Without these Chromium keeps calling hosts this machine cannot reach.
            Args = ["--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync"],
        });
    }

    /// <summary>A new visitor: its own cookies, a desktop-sized window, Spanish.</summary>
    public Task<IBrowserContext> NewVisitorAsync() => Browser.NewContextAsync(new BrowserNewContextOptions
    {
        ViewportSize = new ViewportSize { Width = 1280, Height = 900 },
        Locale = "es-ES",
        AcceptDownloads = true,
    });

    public async Task DisposeAsync()
    {
        if (browser is not null)
        {
            await browser.CloseAsync();
        }
        playwright?.Dispose();
    }

    private static string ChromiumPath()
    {
        if (Environment.GetEnvironmentVariable("FERIA_CHROMIUM") is { Length: > 0 } configured)
        {
            return configured;
        }
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(folder, "chromium");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new InvalidOperationException("No chromium on PATH: scripts/setup.sh installs Debian's, or set FERIA_CHROMIUM.");
    }
}
