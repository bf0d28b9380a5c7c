using Feria.Server.Admin;
using Feria.Server.WebConsole.Sessions;
using Feria.Server.Hosting;
using Microsoft.Extensions.FileProviders;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Feria.Server.WebConsole;

/// <summary>The organiser's and exhibitors' web console under /consola: server-rendered pages with plain forms.</summary>
internal static class ConsoleSetup
{
    public const string Root = "/consola";

    public static IServiceCollection AddConsole(this IServiceCollection services)
    {
        // Antiforgery tokens are sealed with the server's data protection keys, kept in the store (ServerApp), so a
        // restart does not void open forms and every instance on the store accepts them.
        services.AddAntiforgery(options =>
        {
            options.Cookie.Name = "feria_consola_formularios";
            options.Cookie.Path = Root;
            // The session cookie is always Secure; this one follows the request, as antiforgery refuses plain HTTP
            // otherwise, and a console on this machine's loopback is served without TLS.
            options.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            options.Cookie.SameSite = SameSiteMode.Strict;
            options.Cookie.HttpOnly = true;
            options.FormFieldName = "formulario";
        });
        // The pages are found in this assembly also when another program (a test, the app's embedded server) hosts it.
        services.AddRazorPages(options => options.RootDirectory = "/WebConsole/Pages")
            .AddApplicationPart(typeof(ConsoleSetup).Assembly)
            .AddMvcOptions(options =>
            {
                // Every refusal is the page's own Spanish sentence; none of the framework's English ones.
                options.SuppressImplicitRequiredAttributeForNonNullableReferenceTypes = true;
                SpanishBindingMessages.Apply(options.ModelBindingMessageProvider);
            });
        // Spanish letters written as themselves, not as character references; markup is still escaped.
        services.AddWebEncoders(options => options.TextEncoderSettings = new TextEncoderSettings(UnicodeRanges.All));
        services.AddSingleton<ConsoleSessions>();
        return services;
    }

    /// <summary>The console's headers, error pages and static files; before routing, so an error page is routed anew.</summary>
    public static WebApplication UseConsole(this WebApplication app)
    {
        app.UseWhen(c => c.Request.Path.StartsWithSegments(Root), branch =>
        {
            branch.Use(ContentSecurity.AddHeadersAsync);
            branch.UseStatusCodePagesWithReExecute(Root + "/error/{0}");
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = Root + "/static",
            FileProvider = new PhysicalFileProvider(Path.Combine(AppContext.BaseDirectory, "WebConsole", "Static")),
        });
        return app;
    }

    public static WebApplication MapConsole(this WebApplication app)
    {
        app.MapGet(Root + "/fonts/{face}.ttf", ConsoleFonts.Serve);
        app.MapRazorPages().RequireRateLimiting(AdminRateLimit.Policy);
        return app;
    }
}
