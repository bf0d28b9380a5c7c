/*
 * Deletes expired sessions from the store on a timer and logs how many went. The loop waits one
 * full interval before its first sweep, and asks for the next tick only after a sweep has
 * returned, so its sweeps do not overlap. A DbException ends just that sweep, while other
 * exceptions leave the loop.
 */
using Feria.Server.Hosting;
using Feria.Server.Store;

namespace Feria.Server.Exchange;

/// <summary>Forgets idle sessions and keeps their number under the cap, so no client can grow the store without bound.</summary>
internal sealed partial class SessionSweeper(ContentStore store, ServerSettings settings, TimeProvider clock, ILogger<SessionSweeper> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(settings.SessionSweepInterval, clock);
        try
        {
            // Ticks that fall due during a long sweep merge into one, so a slow store builds up no
            // backlog.
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                await SweepOnceAsync(stoppingToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // Shutting down.
        }
    }

    public async Task SweepOnceAsync(CancellationToken cancellationToken)
    {
        try
        {
            // With an idle time of 30 minutes, a sweep at 12:00 passes 11:30, as Unix
            // milliseconds.
            var expiredBefore = clock.GetUtcNow().Subtract(settings.SessionIdle).ToUnixTimeMilliseconds();
            var removed = await store.SweepSessionsAsync(expiredBefore, settings.SessionCap, cancellationToken).ConfigureAwait(false);
            if (removed > 0)
            {
                LogSwept(removed);
            }
        }
        catch (System.Data.Common.DbException e)
        {
            // A busy store is swept on the next tick.
            LogSweepFailed(e.Message);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Sessions swept: {Removed}")]
    private partial void LogSwept(int removed);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Session sweep failed: {Reason}")]
    private partial void LogSweepFailed(string reason);
}
