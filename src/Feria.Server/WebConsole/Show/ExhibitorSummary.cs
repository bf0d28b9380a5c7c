/*
 * Gathers exhibitors with their logos and products from the content store, for one exhibitor or
 * for the whole show, where the list of exhibitors is read first and each then goes through the
 * single-exhibitor read.
 */
using Feria.Server.Store;

namespace Feria.Server.WebConsole.Show;

/// <summary>One exhibitor with its logos (and what each shows) and its products.</summary>
public sealed record ExhibitorSummary(Exhibitor Exhibitor, IReadOnlyList<TargetListing> Targets, IReadOnlyList<Product> Products)
{
    public static async Task<ExhibitorSummary> ReadAsync(ContentStore store, Exhibitor exhibitor, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(exhibitor);
        // Logos and products are looked up by the exhibitor's id, one query after the other.
        var targets = await store.ListTargetsAsync(exhibitor.Id, cancellationToken).ConfigureAwait(false);
        var products = await store.ListProductsAsync(exhibitor.Id, cancellationToken).ConfigureAwait(false);
        return new ExhibitorSummary(exhibitor, targets, products);
    }

    public static async Task<IReadOnlyList<ExhibitorSummary>> ReadShowAsync(ContentStore store, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(store);
        var summaries = new List<ExhibitorSummary>();
        foreach (var exhibitor in await store.ListExhibitorsAsync(cancellationToken).ConfigureAwait(false))
        {
            // Awaiting inside the loop keeps the store's order and runs one query at a time: ten
            // exhibitors take 21 calls, one for the list and two for each.
            summaries.Add(await ReadAsync(store, exhibitor, cancellationToken).ConfigureAwait(false));
        }
        return summaries;
    }
}
