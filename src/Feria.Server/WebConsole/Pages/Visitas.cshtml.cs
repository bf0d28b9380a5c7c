/*
 * Reports the visits to an exhibitor's logos and products, as a page or as a CSV download. Both
 * handlers call ReadAsync first, which checks access and builds Report from the exhibitor's
 * present logos and products; the page handler then picks the item to chart.
 */
using System.Text;
using Feria.Server.Store;
using Feria.Server.Visits;
using Microsoft.AspNetCore.Mvc;

namespace Feria.Server.WebConsole.Pages;

/// <summary>An exhibitor's visits: a table per logo and product, a chart per hour and per day, and a CSV.</summary>
public sealed class VisitasModel : ConsolePage
{
    public Exhibitor Exhibitor { get; private set; } = null!;

    public VisitReport Report { get; private set; } = null!;

    public ItemKey? Selected { get; private set; }

    public string ChartTitle { get; private set; } = "";

    public async Task<IActionResult> OnGetAsync(string slug, string? elemento)
    {
        await ReadAsync(slug).ConfigureAwait(false);
        // Links to an item must build this same text, the kind's number, a hyphen and the id, such
        // as 1-abc for kind 1. A missing or unknown value matches nothing, and the chart covers
        // all visits.
        var chosen = Report.Items.FirstOrDefault(i => $"{(int)i.Key.Kind}-{i.Key.Id}" == elemento);
        Selected = chosen?.Key;
        ChartTitle = chosen is null ? "Todas las visitas" : $"{chosen.KindName} «{chosen.Name}»";
        return Page();
    }

    public async Task<IActionResult> OnGetCsvAsync(string slug)
    {
        await ReadAsync(slug).ConfigureAwait(false);
        // GetBytes writes no byte order mark, so it is put in front; spreadsheet programs use it
        // to recognise UTF-8 and show accents correctly.
        return File(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(Report.Csv())).ToArray(), "text/csv; charset=utf-8",
            $"visitas-{Exhibitor.Slug}.csv");
    }

    private async Task ReadAsync(string slug)
    {
        Exhibitor = await AllowedExhibitorAsync(slug).ConfigureAwait(false);
        var store = HttpContext.RequestServices.GetRequiredService<ContentStore>();
        var targets = await store.ListTargetsAsync(Exhibitor.Id, HttpContext.RequestAborted).ConfigureAwait(false);
        var products = await store.ListProductsAsync(Exhibitor.Id, HttpContext.RequestAborted).ConfigureAwait(false);
        // The kind is part of the key, so a barcode that equals a logo's id still counts as a
        // separate item.
        var items = targets.Select(t => new VisitedItem(new ItemKey(ItemKind.Target, t.Target.TargetId), t.Target.Name))
            .Concat(products.Select(p => new VisitedItem(new ItemKey(ItemKind.Product, p.Barcode), p.Name)))
            .ToList();
        var now = HttpContext.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow();
        Report = await VisitReport.ReadAsync(store, items, now, HttpContext.RequestAborted).ConfigureAwait(false);
    }
}
