/*
 * Follows visits from upload to report: exchange posts are counted, flushed to the store, then
 * read back from the store, the console page and the CSV download. The test replaces the server's
 * clock with a ManualClock, so it decides which hour each upload falls in, and calls the flusher
 * itself before reading anything.
 */
using Feria.Server.Admin;
using Feria.Server.Store;
using Feria.Server.Tests.Support;
using Feria.Server.Tests.WebConsole;
using Feria.Server.Visits;
using Feria.TestSupport;
using Microsoft.Extensions.DependencyInjection;

namespace Feria.Server.Tests.Visits;

/// <summary>Uploads of the exchange counted per item and hour, stored in the background, shown and downloaded in the console.</summary>
public sealed class VisitCountTests(ConsoleBrowser browser) : IClassFixture<ConsoleBrowser>
{
    [Fact]
    public async Task Exchange_uploads_become_hourly_visits_in_the_console()
    {
        var clock = new ManualClock();
        // ManualClock overrides only the time of day, so a timer made from it still runs in real
        // time; an hour between flushes is far longer than the test takes. The high request limit
        // keeps the test's own calls from being throttled.
        await using var server = await RunningServer.StartAsync(
            s => s with { AdminRequestLimit = new AdminRequestLimit(10_000, TimeSpan.FromMinutes(1)), VisitFlushInterval = TimeSpan.FromHours(1) },
            services: s => s.AddSingleton<TimeProvider>(clock));
        var (exhibitor, token) = await server.Operations.AddExhibitorAsync("dulces", "Dulces \"Ana\", S.L.", CancellationToken.None);
        // The leading equals sign and the comma in the name are there for the CSV check at the
        // end.
        var logo = await server.Operations.AddTargetAsync(exhibitor, "=Logo, grande", null, TestFiles.Bytes("recognition/graf1.png"), 5, null,
            CancellationToken.None);
        await server.Operations.SaveProductAsync(exhibitor, "8410000000001", "Turrón", $"dulces/{Path.GetFileName(logo.ImagePath)}",
            ProductTables.None, OrganiserOwner.Instance, CancellationToken.None);

        using var app = server.NewClient();
        // Throws on an error status, so the upload with the unknown id below must be answered with
        // success too.
        async Task PostAsync(params (string, string)[] fields) => (await Exchanges.PostAsync(app, fields)).EnsureSuccessStatusCode();
        await PostAsync(("id", logo.TargetId), ("name", logo.Name));
        await PostAsync(("id", logo.TargetId), ("name", logo.Name));
        await PostAsync(("barcode", "8410000000001"));
        // No target has this id: the upload is accepted, but the stored rows below must not
        // include it.
        await PostAsync(("id", "0000000000000000000000000000beef"), ("name", "Inventado"));
        clock.Advance(TimeSpan.FromHours(1));
        await PostAsync(("id", logo.TargetId), ("name", logo.Name));
        await server.App.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>().OfType<VisitFlusher>().Single()
            .FlushAsync(CancellationToken.None);

        // The clock has moved from 10:00 to 11:00, so hour is the last upload's and hour - 1 that
        // of the earlier ones. Asking from hour - 2 leaves room for both.
        var hour = VisitCounter.HourOf(clock.GetUtcNow());
        var stored = await server.Store.ListVisitsAsync(
            [new ItemKey(ItemKind.Target, logo.TargetId), new ItemKey(ItemKind.Product, "8410000000001"), new ItemKey(ItemKind.Target, "0000000000000000000000000000beef")],
            hour - 2, CancellationToken.None);
        Assert.Equal(
            [(new ItemKey(ItemKind.Target, logo.TargetId), hour - 1, 2L), (new ItemKey(ItemKind.Product, "8410000000001"), hour - 1, 1L),
                (new ItemKey(ItemKind.Target, logo.TargetId), hour, 1L)],
            stored.OrderBy(r => r.Hour).ThenBy(r => r.Item.Kind).ToArray());

        await using var visit = await ConsoleVisit.OpenAsync(browser, server);
        await visit.SignInAsync(token);
        await visit.Page.ClickAsync("a:has-text('Visitas')");
        // The logo's total adds both hours, 2 + 1 = 3; the product has its single upload.
        Assert.Equal(["3", "1"], await visit.Page.Locator("#visitas td.total").AllInnerTextsAsync());
        Assert.Equal(2, await visit.Page.Locator("svg.grafica").CountAsync());
        await visit.ScreenshotAsync("console-10-visits");

        var csv = await visit.Context.APIRequest.GetAsync(visit.Address("/consola/expositores/dulces/visitas?handler=Csv").ToString());
        // The byte order mark and the final newline go first, or the header would not match and an
        // empty last line would be counted.
        var lines = (await csv.TextAsync()).TrimStart('\uFEFF').TrimEnd('\n').Split('\n');
        Assert.Equal("tipo,id,nombre,hora_utc,visitas", lines[0]);
        // One line per item and hour: two for the logo, one for the product.
        Assert.Equal(3, lines.Length - 1);
        // A name that a spreadsheet would run as a formula is written as text.
        Assert.Single(lines, l => l.StartsWith($"Logotipo,\"{logo.TargetId}\",\"'=Logo, grande\",", StringComparison.Ordinal)
            && l.EndsWith(",2", StringComparison.Ordinal));
    }
}
