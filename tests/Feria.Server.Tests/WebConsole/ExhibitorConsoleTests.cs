using System.Text;
using Feria.Engine.Bundles;
using Feria.Server.Admin;
using Feria.Server.Demo;
using Feria.Server.Exchange;
using Feria.Server.Hosting;
using Feria.Server.Recognition;
using Feria.Server.Tests.Support;
using Feria.Server.Visits;
using Feria.TestSupport;
using Feria.Vision.Recognition;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using OpenCvSharp;

namespace Feria.Server.Tests.WebConsole;

/// <summary>
/// The organiser adds an exhibitor; the exhibitor, in a browser of its own, registers a logo, makes a 3D stand of a
/// Khronos model with an animated part and a link, adds a product with panels and prints the poster; then a visitor's
/// desktop app, connected to that server among the demo show's exhibitors, shows the stand at the logo's poster and
/// the console counts the visit.
/// </summary>
public sealed class ExhibitorConsoleTests(ConsoleBrowser browser, XvfbDisplay display)
    : IClassFixture<ConsoleBrowser>, IClassFixture<XvfbDisplay>, IAsyncLifetime
{
    // The Khronos box's two colours in OpenCV's HSV, lit or shaded: the outer shell's blue, the inner box's pink.
    private static readonly (Scalar Low, Scalar High) OuterBoxBlue = (new(98, 110, 50), new(114, 220, 255));
    private static readonly (Scalar Low, Scalar High) InnerBoxPink = (new(140, 70, 50), new(160, 200, 255));

    // The recognition service's key of this run, given to the app as a show's server gives its own.
    private readonly string clientKey = AdminTokens.NewToken();
    private readonly TemporaryFolder appFolder = new();
    private RunningServer server = null!;
    private DemoSummary demo = null!;

    public async Task InitializeAsync()
    {
        // The browser speaks plain http on loopback; the app only https, trusting the server's own certificate.
        server = await RunningServer.StartAsync(
            s => s with
            {
                AdminRequestLimit = new AdminRequestLimit(10_000, TimeSpan.FromMinutes(1)),
                Tls = new TlsMode.SelfSigned(),
                Urls = ["http://127.0.0.1:0", "https://127.0.0.1:0"],
            },
            services: s => s.AddSingleton(new RecognitionOptions { ClientKey = clientKey }));
        demo = await DemoShow.SeedAsync(server.Operations, CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        appFolder.Dispose();
    }

    [Fact]
    public async Task Exhibitor_sets_up_its_stand_in_the_browser_and_the_app_shows_it_at_its_logo_and_counts_the_visit()
    {
        await using var organiser = await ConsoleVisit.OpenAsync(browser, server);
        await organiser.SignInAsync(server.OrganiserToken);
        // Opened over http, the overview still hands the app the address it can use.
        var https = server.App.Urls.Single(u => u.StartsWith("https://", StringComparison.Ordinal));
        Assert.Equal(new Uri(https).GetLeftPart(UriPartial.Authority), await organiser.Page.InnerTextAsync("#direccion-app"));
        await organiser.Page.FillAsync("#Name", "Grafitis del Sur");
        await organiser.Page.ClickAsync("button:has-text('Añadir')");
        var token = await organiser.Page.InnerTextAsync("#token-nuevo");

        await using var exhibitor = await ConsoleVisit.OpenAsync(browser, server);
        var page = exhibitor.Page;
        await exhibitor.SignInAsync(token);
        Assert.Equal("Grafitis del Sur", await page.InnerTextAsync("h1"));
        Assert.Equal(0, await page.Locator("text=Resumen de la feria").CountAsync());

        // A logo: rated, its features drawn.
        await page.FillAsync("#LogoName", "Mural");
        await page.SetInputFilesAsync("#LogoFile", TestFiles.Path("recognition/graf1.png"));
        await page.ClickAsync("button:has-text('Subir el logotipo')");
        Assert.Equal("Mural", await page.InnerTextAsync("h1"));
        var stars = await page.InnerTextAsync("#estrellas");
        Assert.Matches("^★+☆*$", stars);
        Assert.True(stars.Count(c => c == '★') >= 3, stars);
        await page.WaitForFunctionAsync("() => document.querySelector('#rasgos').complete && document.querySelector('#rasgos').naturalWidth > 0");
        var grafitis = (await server.Store.FindExhibitorAsync("grafitis-del-sur", CancellationToken.None))!;
        var target = (await server.Store.ListTargetsAsync(grafitis.Id, CancellationToken.None)).Single().Target;
        Assert.Equal(stars.Count(c => c == '★'), target.Rating);
        await exhibitor.ScreenshotAsync("console-06-logo");

        // A 3D stand from a Khronos model, previewed turning, then set with an animated part and a link.
        await page.SetInputFilesAsync("#ModelFile", TestFiles.Path("models/BoxAnimated/BoxAnimated.glb"));
        await page.ClickAsync("button:has-text('Subir y ver el modelo')");
        await page.WaitForFunctionAsync("() => document.querySelector('#vista-3d')?.loaded === true");
        Assert.True(await page.EvaluateAsync<bool>("() => document.querySelector('#vista-3d').autoRotate"));
        var part = await page.EvalOnSelectorAsync<string>("#pieza-animada-0", "s => s.options[s.options.length - 1].value");
        var clip = await page.EvalOnSelectorAsync<string>("#animacion-0", "s => s.options[1].value");
        var linked = await page.EvalOnSelectorAsync<string>("#pieza-enlace-0", "s => s.options[1].value");
        await page.SelectOptionAsync("#pieza-animada-0", part);
        await page.SelectOptionAsync("#animacion-0", clip);
        await page.SelectOptionAsync("#pieza-enlace-0", linked);
        await page.FillAsync("#enlace-0", "ftp://grafitis.example/tienda");
        await page.ClickAsync("button:has-text('Mostrar este stand')");
        Assert.Equal("Escriba la dirección completa, que empiece por https:// o http://.", await page.InnerTextAsync("[data-valmsg-for='Stand.LinkUrls[0]']"));
        Assert.Null(await server.Store.FindContentAsync(target.TargetId, CancellationToken.None));
        await page.FillAsync("#enlace-0", "https://grafitis.example/tienda");
        await page.ClickAsync("button:has-text('Mostrar este stand')");
        Assert.Equal("Qué muestra: Stand 3D", await page.InnerTextAsync("#contenido h2"));
        Assert.Equal(["Zoom con dos dedos (velocidad 0,01)", "Gira con el dedo sobre Y", "1 pieza se anima al tocarla",
            $"«{linked}» abre https://grafitis.example/tienda"], await page.Locator("#stand-actual li").AllInnerTextsAsync());
        await page.WaitForFunctionAsync("() => document.querySelector('#vista-3d')?.loaded === true");
        await exhibitor.ScreenshotAsync("console-07-stand");
        var content = await server.Store.FindContentAsync(target.TargetId, CancellationToken.None);
        Assert.Equal(ContentRecords.ModelKind, content!.Kind);
        using (var bundle = BundleArchive.Open(await server.Operations.ReadAssetAsync(content.Bundle!, CancellationToken.None)))
        {
            var settings = Encoding.UTF8.GetString(bundle.Read("assets/stand/settings.json"));
            Assert.Contains("\"collidersNames\":[\"Logo1\"]", settings, StringComparison.Ordinal);
            Assert.Contains($"\"colliders\":[\"{linked}\"],\"url\":[\"https://grafitis.example/tienda\"]", settings, StringComparison.Ordinal);
            Assert.Matches($"\"clip\": ?\"{clip}\"", Encoding.UTF8.GetString(bundle.Read("manifest.json")));
        }

        // A product with two of its panels.
        await page.ClickAsync("a:has-text('Grafitis del Sur')");
        await page.ClickAsync("a:has-text('Añadir un producto')");
        await page.FillAsync("#Barcode", "8412345678905");
        await page.FillAsync("#Name", "Spray turquesa");
        await page.SetInputFilesAsync("#Picture", TestFiles.Path("recognition/box.png"));
        await page.SetInputFilesAsync("#panel-vn", TestFiles.Path("recognition/graf3.png"));
        await page.SetInputFilesAsync("#panel-ma", TestFiles.Path("recognition/blox.jpg"));
        await page.FillAsync("#pagina-ma", "https://grafitis.example/medio-ambiente");
        await page.ClickAsync("button:has-text('Guardar el producto')");
        Assert.Equal("Spray turquesa", await page.InnerTextAsync("h1"));
        Assert.Equal(2, await page.Locator(".panel img").CountAsync());
        await exhibitor.ScreenshotAsync("console-08-product");
        var product = await server.Store.FindProductAsync("8412345678905", CancellationToken.None);
        Assert.Equal("https://grafitis.example/medio-ambiente", product!.Tables.EnvironmentUrl);
        Assert.Equal("", product.Tables.Industry);
        await page.ClickAsync(".miga a:has-text('Grafitis del Sur')");
        Assert.Equal(["Mural"], await page.Locator("#logotipos .logo strong").AllInnerTextsAsync());
        Assert.Equal(["Spray turquesa"], await page.Locator("#productos .logo strong").AllInnerTextsAsync());
        await exhibitor.ScreenshotAsync("console-11-exhibitor-page");

        // The poster: a PDF whose page shows the logo and a QR code of the exhibitor's page.
        await page.GotoAsync(exhibitor.Address($"/consola/logotipos/{target.TargetId}").ToString());
        var posterLink = await page.GetAttributeAsync("a:has-text('Cartel A4')", "href");
        var answer = await exhibitor.Context.APIRequest.GetAsync(exhibitor.Address(posterLink!).ToString());
        Assert.True(answer.Ok, answer.Status + await answer.TextAsync());
        Assert.Equal("attachment; filename=cartel-grafitis-del-sur-A4.pdf; filename*=UTF-8''cartel-grafitis-del-sur-A4.pdf", answer.Headers["content-disposition"]);
        var pdf = await answer.BodyAsync();
        Assert.Equal("%PDF-", Encoding.ASCII.GetString(pdf, 0, 5));
        using var poster = PosterCheck.FirstPage(pdf);
        using (var logos = new TargetDatabase())
        using (var logo = Cv2.ImRead(TestFiles.Path("recognition/graf1.png")))
        {
            logos.Register("mural", "Mural", logo);
            // Aimed at the logo, as a visitor does.
            using var upper = new Mat(poster, new Rect(0, poster.Rows / 10, poster.Cols, poster.Rows / 2));
            Assert.Equal("mural", logos.Recognize(upper)?.Target.Id);
        }
        Assert.Equal(new Uri(server.BaseAddress, "/expositores/grafitis-del-sur").ToString(), PosterCheck.QrText(poster));
        await page.GotoAsync(PosterCheck.QrText(poster)!);
        Assert.Equal("Grafitis del Sur", await page.InnerTextAsync("h1"));
        Assert.Equal(2, await page.Locator(".logo img").CountAsync());
        Assert.Equal("Feria", await page.InnerTextAsync(".marca"));
        Assert.EndsWith("/expositores/grafitis-del-sur", await page.GetAttributeAsync(".marca", "href"), StringComparison.Ordinal);
        await exhibitor.ScreenshotAsync("console-09-public-page");

        // The desktop app finds the new logo hung among the show's, shows the stand made here and plays its part.
        var app = await DesktopVisit.PlayAsync(server, clientKey, display, "visit-in-app.txt", appFolder.Path);
        Assert.True(app.Exit == 0, $"exit {app.Exit}: {app.Errors}\n{DesktopVisit.Tail(app.Output)}");
        Assert.Contains($"La sala virtual cuelga {demo.Targets.Count + 1} logotipos", app.Output);
        Assert.Contains(app.Output.Split('\n'), line => line.StartsWith("It's 3D Android: ", StringComparison.Ordinal)
            && line.Contains($"/assets/grafitis-del-sur/stand-{target.TargetId}-", StringComparison.Ordinal));
        using (var stand = Cv2.ImRead(Path.Combine(appFolder.Path, "stand.png")))
        {
            // The Khronos box in its colours, large in front of the poster, its inner box inside the outer one.
            Assert.InRange(Share(stand, OuterBoxBlue), 0.15, 0.9);
            Assert.InRange(Share(stand, InnerBoxPink), 0, 0.002);
        }
        // Tapped, the animated part plays: the inner box shows above the outer one.
        var (risen, risenShot) = Enumerable.Range(1, 8).Select(i => Path.Combine(appFolder.Path, $"tapped-{i}.png")).Select(path =>
        {
            using var tapped = Cv2.ImRead(path);
            return (Share(tapped, InnerBoxPink), path);
        }).Max();
        Assert.InRange(risen, 0.03, 0.3);
        File.Copy(risenShot, Path.Combine(ConsoleVisit.ScreenshotFolder(), "console-13-app-stand.png"), overwrite: true);

        // The console counts that visit (the one exchange of a logo without metadata) once the counts are stored.
        await server.App.Services.GetServices<IHostedService>().OfType<VisitFlusher>().Single().FlushAsync(CancellationToken.None);
        await exhibitor.GoAsync("/consola/expositores/grafitis-del-sur/visitas");
        Assert.Equal("1", await page.Locator("#visitas tbody tr", new() { HasText = "Mural" }).Locator("td.total").InnerTextAsync());

        // Removing the logo takes its own files and leaves the product's.
        await page.GotoAsync(exhibitor.Address($"/consola/logotipos/{target.TargetId}").ToString());
        await page.CheckAsync("input[name=confirmar]");
        await page.ClickAsync("button:has-text('Eliminar el logotipo')");
        Assert.Equal("Grafitis del Sur", await page.InnerTextAsync("h1"));
        Assert.Empty(await server.Store.ListTargetsAsync(grafitis.Id, CancellationToken.None));
        var folder = Path.Combine(server.Settings.AssetsDirectory, "grafitis-del-sur");
        Assert.Equal(3, Directory.GetFiles(folder).Length);
        Assert.All(Directory.GetFiles(folder), f => Assert.StartsWith("producto-8412345678905-", Path.GetFileName(f), StringComparison.Ordinal));
    }

    /// <summary>The share of a picture's pixels within a colour range.</summary>
    private static double Share(Mat picture, (Scalar Low, Scalar High) colour)
    {
        using var hsv = new Mat();
        Cv2.CvtColor(picture, hsv, ColorConversionCodes.BGR2HSV);
        using var inside = new Mat();
        Cv2.InRange(hsv, colour.Low, colour.High, inside);
        return (double)Cv2.CountNonZero(inside) / (picture.Rows * picture.Cols);
    }
}
