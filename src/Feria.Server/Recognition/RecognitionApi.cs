/*
 * Wires the recognition endpoint into the application: it builds one target catalogue, one query
 * gate and one service, which all queries share for the life of the host. Options, clock and gate
 * come from registered services when present, otherwise from configuration or defaults. The
 * catalogue is filled in the background once the application has started and released after it has
 * stopped.
 */
using Feria.Server.Hosting;

namespace Feria.Server.Recognition;

/// <summary>POST /v1/query: the recognition service the app's cloud recognition asks.</summary>
internal static class RecognitionApi
{
    public static WebApplication MapRecognitionApi(this WebApplication app)
    {
        var options = RecognitionOptions.Of(app.Services);
        var settings = app.Services.GetRequiredService<ServerSettings>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Feria.Server.Recognition");
        if (options.ClientKey is null)
        {
            logger.LogWarning("No client key is set ({Setting}); the recognition service refuses every query.", RecognitionOptions.ClientKeySetting);
        }
        var catalogue = new TargetCatalogue(new TargetRows(settings.StoreLocation), settings.AssetsDirectory,
            app.Services.GetService<TimeProvider>() ?? TimeProvider.System, options.CatalogueMaxAge, options.MaxImagePixels, logger);
        var gate = app.Services.GetService<QueryGate>() ?? new QueryGate(options.MaxConcurrentQueries);
        var service = new RecognitionService(options, catalogue, gate);

        // Computing the features of every target takes a while: start at once, so the first query finds them ready.
        app.Lifetime.ApplicationStarted.Register(() => _ = WarmUpAsync(catalogue, logger, app.Lifetime.ApplicationStopping));
        // Waits for Stopped rather than Stopping, because queries still finishing during shutdown
        // use the catalogue; the callback is synchronous, so it blocks until disposal ends.
        app.Lifetime.ApplicationStopped.Register(() => catalogue.DisposeAsync().AsTask().GetAwaiter().GetResult());

        app.MapPost("/v1/query", (HttpRequest request, CancellationToken cancellationToken) => service.QueryAsync(request, cancellationToken))
            .DisableAntiforgery();
        return app;
    }

    /// <summary>
    /// Nobody awaits this task, so store and file errors are logged here. A failed run leaves the
    /// catalogue without a sync time, which makes the next accepted query read the store again.
    /// </summary>
    private static async Task WarmUpAsync(TargetCatalogue catalogue, ILogger logger, CancellationToken cancellationToken)
    {
        try
        {
            await catalogue.EnsureFreshAsync(cancellationToken).ConfigureAwait(false);
            logger.LogInformation("Recognition ready with {Count} targets.", catalogue.Database.Count);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException)
        {
            logger.LogError(e, "The recognition targets could not be read; queries will try again.");
        }
    }
}
