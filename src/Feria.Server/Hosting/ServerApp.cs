using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Feria.Server.Admin;
using Feria.Server.Assets;
using Feria.Server.Exchange;
using Feria.Server.Recognition;
using Feria.Server.Store;
using Feria.Server.Visits;
using Feria.Server.WebConsole;

namespace Feria.Server.Hosting;

/// <summary>Builds a server instance: the store is opened (and migrated) first, so a bad store stops the start.</summary>
public static class ServerApp
{
    /// <param name="console">Where a newly made organiser token is shown once (standard output by default).</param>
    /// <param name="services">Lets a host replace services, such as the clock.</param>
    public static async Task<WebApplication> CreateAsync(ServerSettings settings, CancellationToken cancellationToken,
        TextWriter? console = null, Action<IServiceCollection>? services = null)
    {
        OwnerOnly.MakeFolder(settings.DataDirectory);
        var store = await ContentStore.OpenAsync(settings.StoreLocation, cancellationToken).ConfigureAwait(false);
        OwnerOnly.MakeStoreFiles(settings);
        try
        {
            await AdminTokens.EnsureOrganiserTokenAsync(store, settings.OrganiserToken, console ?? Console.Out, cancellationToken)
                .ConfigureAwait(false);
            var keyRing = new SessionKeyRing(store, TimeProvider.System);
            await keyRing.EnsureFirstKeyAsync(cancellationToken).ConfigureAwait(false);
            // Always production: the development error page would put stack traces in answers.
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { EnvironmentName = Environments.Production });
            builder.WebHost.UseUrls([.. settings.Urls]);
            builder.WebHost.UseKestrelHttpsConfiguration();
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
            builder.AddTls(settings);
            if (!settings.RequestLogs)
            {
                builder.Logging.AddFilter("Feria.Server.Requests", LogLevel.None);
            }
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            // Its per-request lines are off anyway; while it may log at all, every request pays for a log scope.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
            // The keys of session cookies and console forms lie in the store, protected as the store is; data
            // protection would warn at every new key that it keeps them unencrypted.
            builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
            // Antiforgery warns each time it marks a console page no-store, which the console already asks for.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Antiforgery", LogLevel.Error);
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));
            builder.Services
                .AddSingleton(settings)
                .AddSingleton(_ => store)
                .AddSingleton(TimeProvider.System)
                .AddSingleton<SessionCookies>()
                .AddSingleton<RecordCache>()
                .AddSingleton<AdminOperations>()
                .AddSingleton<VisitCounter>()
                .AddHostedService<VisitFlusher>()
                .AddAdminRateLimit(settings.AdminRequestLimit)
                .AddRecognition();
            if (settings.WebConsole)
            {
                builder.Services.AddConsole();
            }

            builder.Services.AddDataProtection().SetApplicationName(SessionKeyRing.ApplicationName);
            builder.Services.Configure<KeyManagementOptions>(o => o.XmlRepository = keyRing);
            services?.Invoke(builder.Services);
            var app = builder.Build();
            app.UseRequestLogs();
            app.UseFailureLogging();
            app.UseContentTypeGuard();
            app.UseAssets(settings);
            if (settings.WebConsole)
            {
                app.UseConsole();
            }
            app.UseRouting();
            app.UseRateLimiter();
            app.MapHealthApi();
            app.MapExchangeApi();
            app.MapStandApi();
            app.MapShowApi();
            app.MapAdminApi();
            app.MapRecognitionApi();
            if (settings.WebConsole)
            {
                app.MapConsole();
            }
            return app;
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
