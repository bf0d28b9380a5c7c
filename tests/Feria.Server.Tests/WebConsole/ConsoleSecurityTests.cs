using Feria.Server.Admin;
using Feria.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Feria.TestSupport;
using Microsoft.Playwright;
using SkiaSharp;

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
        LogoOfTooManyPixels,
        LogoTooHeavy,
        LogoThatIsNoPicture,
        ModelNestedTooDeep,
        UploadPastTheRequestLimit,
    }

    private readonly ManualClock clock = new();
    private RunningServer server = null!;
    private string ownToken = "";

    public async Task InitializeAsync()
    {
        server = await RunningServer.StartAsync(
            s => s with { AdminRequestLimit = new AdminRequestLimit(10_000, TimeSpan.FromMinutes(1)), ConsoleIdle = TimeSpan.FromMinutes(30) },
            services: s => s.AddSingleton<TimeProvider>(clock));
        (_, ownToken) = await server.Operations.AddExhibitorAsync("propio", "Propio", CancellationToken.None);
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
    [InlineData(Attempt.LogoOfTooManyPixels)]
    [InlineData(Attempt.LogoTooHeavy)]
    [InlineData(Attempt.LogoThatIsNoPicture)]
    [InlineData(Attempt.ModelNestedTooDeep)]
    [InlineData(Attempt.UploadPastTheRequestLimit)]
    public async Task Console_refuses(Attempt attempt)
    {
        await using var exhibitor = await ConsoleVisit.OpenAsync(browser, server);
        await exhibitor.SignInAsync(ownToken);
        Assert.Equal("Propio", await exhibitor.Page.InnerTextAsync("h1"));
        var page = exhibitor.Page;
        switch (attempt)
        {
            case Attempt.AnotherExhibitorsPage:
                await ExpectRefusalAsync(await exhibitor.GoAsync("/consola/expositores/ajeno"), page, 403,
                    "Esta página es de otro expositor: su token no le da acceso a ella.");
                await exhibitor.ScreenshotAsync("console-12-forbidden");
                break;
            case Attempt.AnotherExhibitorsRemoval:
                await ExpectRefusalAsync(await exhibitor.GoAsync("/consola/expositores/ajeno/eliminar"), page, 403,
                    "Solo el organizador puede hacer esto.");
                await ExpectRefusalAsync(await exhibitor.GoAsync("/consola/expositores/propio/eliminar"), page, 403,
                    "Solo el organizador puede hacer esto.");
                break;
            case Attempt.ExhibitorAddsAnExhibitor:
                var tokenField = await page.GetAttributeAsync("input[name=formulario]", "value");
                var add = await PostAsync(exhibitor, "/consola?handler=Add", ("Name", "Intruso"), ("formulario", tokenField!));
                Assert.Equal(403, add.Status);
                Assert.Null(await server.Store.FindExhibitorAsync("intruso", CancellationToken.None));
                break;
            case Attempt.FormWithoutAntiforgeryToken:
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
                    const string name = "<script>window.atacado=1</script><img src=x onerror=\"window.atacado=2\">";
                    await organiser.Page.FillAsync("#Name", name);
                    await organiser.Page.FillAsync("#Slug", "guion");
                    await organiser.Page.ClickAsync("button:has-text('Añadir')");
                    await organiser.GoAsync("/consola/expositores/guion");
                    Assert.Equal(name, await organiser.Page.InnerTextAsync("h1"));
                    Assert.True(await organiser.Page.EvaluateAsync<bool>("() => window.atacado === undefined"));
                }
                break;
            case Attempt.ExpiredSession:
                clock.Advance(TimeSpan.FromMinutes(31));
                await exhibitor.GoAsync("/consola/expositores/propio");
                Assert.EndsWith("/consola/entrar", new Uri(page.Url).AbsolutePath, StringComparison.Ordinal);
                Assert.StartsWith("Su sesión ha terminado", await page.InnerTextAsync("[role=status]"), StringComparison.Ordinal);
                break;
            case Attempt.RevokedToken:
                var propio = await server.Operations.ExhibitorAsync("propio", CancellationToken.None);
                await server.Operations.NewExhibitorTokenAsync(propio, CancellationToken.None);
                await exhibitor.GoAsync("/consola/expositores/propio");
                Assert.EndsWith("/consola/entrar", new Uri(page.Url).AbsolutePath, StringComparison.Ordinal);
                Assert.StartsWith("Su sesión ha terminado", await page.InnerTextAsync("[role=status]"), StringComparison.Ordinal);
                break;
            case Attempt.LogoOfTooManyPixels:
                await UploadLogoAsync(page, "enorme.png", PlainPng(4100, 4100));
                Assert.Equal("La imagen mide 4100 × 4100 píxeles; el máximo son 4096 × 4096.", await page.InnerTextAsync("[data-valmsg-for=LogoFile]"));
                break;
            case Attempt.LogoTooHeavy:
                var heavy = new byte[(8 * 1024 * 1024) + (512 * 1024)];
                PlainPng(16, 16).CopyTo(heavy, 0);
                await UploadLogoAsync(page, "pesado.png", heavy);
                Assert.Equal("La imagen pesa 8,5 MiB; el máximo son 8 MiB.", await page.InnerTextAsync("[data-valmsg-for=LogoFile]"));
                break;
            case Attempt.LogoThatIsNoPicture:
                await UploadLogoAsync(page, "logo.png", "<svg onload=alert(1)>"u8.ToArray());
                Assert.Equal("La imagen debe ser PNG o JPEG.", await page.InnerTextAsync("[data-valmsg-for=LogoFile]"));
                break;
            case Attempt.ModelNestedTooDeep:
                var logo = await AddLogoAsync();
                await exhibitor.GoAsync($"/consola/logotipos/{logo}");
                await page.SetInputFilesAsync("#ModelFile", new FilePayload { Name = "hondo.glb", MimeType = "model/gltf-binary", Buffer = HostileModels.Deep(500) });
                await page.ClickAsync("button:has-text('Subir y ver el modelo')");
                Assert.Contains("niveles", await page.InnerTextAsync("[data-valmsg-for=ModelFile]"), StringComparison.Ordinal);
                Assert.Equal(0, await page.Locator("#vista-3d").CountAsync());
                break;
            case Attempt.UploadPastTheRequestLimit:
                // Declared, not sent: a browser sending 40 MiB may see its connection closed before the answer.
                var target = await AddLogoAsync();
                var cookies = string.Join("; ", (await exhibitor.Context.CookiesAsync()).Select(c => $"{c.Name}={c.Value}"));
                var refused = await DeclaredUploadAsync($"/consola/logotipos/{target}?handler=Model", cookies, 40L * 1024 * 1024);
                Assert.StartsWith("HTTP/1.1 413", refused, StringComparison.Ordinal);
                Assert.Contains("El archivo enviado es demasiado grande. Vuelva atrás y elija uno más pequeño.", refused, StringComparison.Ordinal);
                break;
        }
        if (attempt is Attempt.LogoOfTooManyPixels or Attempt.LogoTooHeavy or Attempt.LogoThatIsNoPicture)
        {
            Assert.Empty(await server.Store.ListTargetsAsync(null, CancellationToken.None));
        }
    }

    private async Task<string> AddLogoAsync()
    {
        var propio = await server.Operations.ExhibitorAsync("propio", CancellationToken.None);
        return (await server.Operations.AddTargetAsync(propio, "Logo", null, TestFiles.Bytes("recognition/graf1.png"), 5, null,
            CancellationToken.None)).TargetId;
    }

    /// <summary>The answer to a multipart POST whose headers declare <paramref name="length"/> bytes, none of them sent.</summary>
    private async Task<string> DeclaredUploadAsync(string path, string cookies, long length)
    {
        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync("127.0.0.1", server.BaseAddress.Port);
        var stream = socket.GetStream();
        var head = $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1:{server.BaseAddress.Port}\r\nCookie: {cookies}\r\n" +
            $"Content-Type: multipart/form-data; boundary=x\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
        using var reader = new StreamReader(stream);
        return await reader.ReadToEndAsync();
    }

    private static async Task UploadLogoAsync(IPage page, string name, byte[] content)
    {
        await page.FillAsync("#LogoName", "Logo");
        await page.SetInputFilesAsync("#LogoFile", new FilePayload { Name = name, MimeType = "image/png", Buffer = content });
        await page.ClickAsync("button:has-text('Subir el logotipo')");
    }

    private static byte[] PlainPng(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Gray8, SKAlphaType.Opaque);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static async Task ExpectRefusalAsync(IResponse? response, IPage page, int status, string message)
    {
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
        return await visit.Context.APIRequest.PostAsync(visit.Address(path).ToString(), new APIRequestContextOptions { Form = form });
    }
}
