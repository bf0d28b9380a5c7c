using Feria.Server.Hosting;

namespace Feria.Server.Recognition;

/// <summary>POST /v1/query: the recognition service the app's cloud recognition asks.</summary>
internal static class RecognitionApi
{
    private const string LoggerName = "Feria.Server.Recognition";

    /// <summary>The show's targets as the recogniser holds them, shared by the query and the console's look-alike check;
    /// the container disposes it when the server stops.</summary>
    public static IServiceCollection AddRecognition(this IServiceCollection services) =>
        services.AddSingleton(provider =>
        {
            var settings = provider.GetRequiredService<ServerSettings>();
            return new TargetCatalogue(new TargetRows(settings.StoreLocation), settings.AssetsDirectory,
                provider.GetService<TimeProvider>() ?? TimeProvider.System, RecognitionOptions.Of(provider).CatalogueMaxAge,
                RecognitionOptions.Of(provider).MaxImagePixels, provider.GetRequiredService<ILoggerFactory>().CreateLogger(LoggerName));
        });

    public static WebApplication MapRecognitionApi(this WebApplication app)
    {
        var options = RecognitionOptions.Of(app.Services);
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LoggerName);
        if (options.ClientKey is null)
        {
            logger.LogWarning("No client key is set ({Setting}); the recognition service refuses every query.", RecognitionOptions.ClientKeySetting);
        }
        var catalogue = app.Services.GetRequiredService<TargetCatalogue>();
        var gate = app.Services.GetService<QueryGate>() ?? new QueryGate(options.MaxConcurrentQueries);
        var service = new RecognitionService(options, catalogue, gate);

        // Computing the features of every target takes a while: start at once, so the first query finds them ready.
        app.Lifetime.ApplicationStarted.Register(() => _ = WarmUpAsync(catalogue, logger, app.Lifetime.ApplicationStopping));

        app.MapPost("/v1/query", (HttpRequest request, CancellationToken cancellationToken) => service.QueryAsync(request, cancellationToken))
            .DisableAntiforgery();
        return app;
    }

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
