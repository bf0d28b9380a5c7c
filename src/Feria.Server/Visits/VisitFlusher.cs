/*
 * Moves counts from the in-memory VisitCounter to the store on a timer. Each flush drains the
 * counter, and hands the counts back if the store fails or the call is cancelled, so they go with
 * a later flush.
 */
using Feria.Server.Hosting;
using Feria.Server.Store;

namespace Feria.Server.Visits;

/// <summary>Adds the counted visits to the store every little while, and once more when the server stops.</summary>
internal sealed partial class VisitFlusher(VisitCounter counter, ContentStore store, ServerSettings settings, ILogger<VisitFlusher> logger)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(settings.VisitFlushInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                await FlushAsync(stoppingToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        // The base call cancels the timer loop and waits for it, so counts returned by an
        // interrupted flush are back in the counter before the last flush drains it.
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        await FlushAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task FlushAsync(CancellationToken cancellationToken)
    {
        // Draining sets the counters to zero, so from here this list alone holds these visits.
        var counts = counter.Drain();
        if (counts.Count == 0)
        {
            return;
        }
        try
        {
            await store.AddVisitsAsync(counts, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or OperationCanceledException)
        {
            // Return adds to the counters instead of overwriting them, so visits counted during
            // the failed write are kept too.
            counter.Return(counts);
            LogNotStored(logger, counts.Count);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Visit counts of {Items} items could not be stored; they are kept for the next try.")]
    private static partial void LogNotStored(ILogger logger, int items);
}
