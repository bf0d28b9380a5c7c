using System.Globalization;
using System.Text;
using Feria.Server.Store;

namespace Feria.Server.Visits;

/// <summary>One logo or product of an exhibitor, as the visits page names it.</summary>
public sealed record VisitedItem(ItemKey Key, string Name)
{
    public string KindName => Key.Kind == ItemKind.Target ? "Logotipo" : "Producto";
}

/// <summary>An exhibitor's visits of the last 30 days: per item and hour, summed per day, and as CSV.</summary>
public sealed class VisitReport
{
    public const int Days = 30;
    public const int RecentHours = 48;

    private readonly IReadOnlyList<(ItemKey Item, long Hour, long Count)> rows;
    private readonly long nowHour;

    private VisitReport(IReadOnlyList<VisitedItem> items, IReadOnlyList<(ItemKey, long, long)> rows, long nowHour)
    {
        Items = items;
        this.rows = rows;
        this.nowHour = nowHour;
    }

    public IReadOnlyList<VisitedItem> Items { get; }

    public static async Task<VisitReport> ReadAsync(ContentStore store, IReadOnlyList<VisitedItem> items, DateTimeOffset now,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(items);
        var nowHour = VisitCounter.HourOf(now);
        var since = FirstHourOfDay(nowHour) - ((Days - 1) * 24);
        var rows = await store.ListVisitsAsync([.. items.Select(i => i.Key)], since, cancellationToken).ConfigureAwait(false);
        return new VisitReport(items, rows, nowHour);
    }

    /// <summary>Visits of the item (all items when none) in the last <paramref name="hours"/> hours, this hour included.</summary>
    public long Total(ItemKey? item, int hours) => Of(item).Where(r => r.Hour > nowHour - hours).Sum(r => r.Count);

    public long Today(ItemKey? item) => Of(item).Where(r => r.Hour >= FirstHourOfDay(nowHour)).Sum(r => r.Count);

    /// <summary>One bar per hour of the last 48, labelled "14 h".</summary>
    public IReadOnlyList<(string Label, long Count)> ByHour(ItemKey? item)
    {
        var counts = Of(item).GroupBy(r => r.Hour).ToDictionary(g => g.Key, g => g.Sum(r => r.Count));
        return [.. Enumerable.Range(0, RecentHours).Select(i => nowHour - RecentHours + 1 + i)
            .Select(h => ($"{HourStart(h):HH} h", counts.GetValueOrDefault(h)))];
    }

    /// <summary>One bar per day of the last 30, labelled "24/12".</summary>
    public IReadOnlyList<(string Label, long Count)> ByDay(ItemKey? item)
    {
        var counts = Of(item).GroupBy(r => FirstHourOfDay(r.Hour)).ToDictionary(g => g.Key, g => g.Sum(r => r.Count));
        var today = FirstHourOfDay(nowHour);
        return [.. Enumerable.Range(0, Days).Select(i => today - ((Days - 1 - i) * 24))
            .Select(d => ($"{HourStart(d):dd/MM}", counts.GetValueOrDefault(d)))];
    }

    /// <summary>Every counted hour: kind, id, name, hour (UTC, ISO 8601), visits.</summary>
    public string Csv()
    {
        var names = Items.ToDictionary(i => i.Key);
        var csv = new StringBuilder("tipo,id,nombre,hora_utc,visitas\n");
        foreach (var (item, hour, count) in rows.OrderBy(r => r.Hour).ThenBy(r => r.Item.Id, StringComparer.Ordinal))
        {
            var named = names[item];
            csv.Append(CultureInfo.InvariantCulture,
                $"{named.KindName},{Field(item.Id)},{Field(named.Name)},{HourStart(hour):yyyy-MM-ddTHH:mm:ssZ},{count}\n");
        }
        return csv.ToString();
    }

    private IEnumerable<(ItemKey Item, long Hour, long Count)> Of(ItemKey? item) => item is { } one ? rows.Where(r => r.Item == one) : rows;

    private static long FirstHourOfDay(long hour) => hour - (hour % 24);

    private static DateTimeOffset HourStart(long hour) => DateTimeOffset.FromUnixTimeSeconds(hour * 3600);

    // A name may hold commas, quotes or a leading sign a spreadsheet would run as a formula.
    private static string Field(string text)
    {
        var safe = text.Length > 0 && "=+-@\t\r".Contains(text[0], StringComparison.Ordinal) ? "'" + text : text;
        return "\"" + safe.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }
}
