namespace Feria.Server.WebConsole;

/// <summary>
/// Console pages load only the server's own styles, scripts, fonts and pictures, may not be framed, and post forms
/// only back to the server: script slipped into a name has nowhere to run from.
/// </summary>
internal static class ContentSecurity
{
    private const string Policy =
        "default-src 'self'; script-src 'self'; style-src 'self'; img-src 'self' data: blob:; font-src 'self'; " +
        "connect-src 'self' blob: data:; media-src 'self'; object-src 'none'; base-uri 'none'; form-action 'self'; frame-ancestors 'none'";

    public static Task AddHeadersAsync(HttpContext context, Func<Task> next)
    {
        var headers = context.Response.Headers;
        headers.ContentSecurityPolicy = Policy;
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "same-origin";
        if (!context.Request.Path.StartsWithSegments(ConsoleSetup.Root + "/static")
            && !context.Request.Path.StartsWithSegments(ConsoleSetup.Root + "/fonts"))
        {
            // Pages show tokens and private data: never kept by the browser or a proxy.
            headers.CacheControl = "no-store";
        }
        return next();
    }
}
