namespace Feria.Server.WebConsole;

/// <summary>
/// Console pages load only the server's own styles, scripts, fonts and pictures, may not be framed, and post forms
/// only back to the server: script slipped into a name has nowhere to run from.
/// </summary>
internal static class ContentSecurity
{
    private const string Rest =
        "img-src 'self' data: blob:; font-src 'self'; connect-src 'self' blob: data:; media-src 'self'; object-src 'none'; " +
        "base-uri 'none'; form-action 'self'; frame-ancestors 'none'";

    private const string Policy = "default-src 'self'; script-src 'self'; style-src 'self'; " + Rest;

    // The 3D preview's component styles its own parts inline; scripts stay the server's own there too.
    private const string PreviewPolicy = "default-src 'self'; script-src 'self'; style-src 'self' 'unsafe-inline'; " + Rest;

    private const string PreviewPages = ConsoleSetup.Root + "/logotipos";

    public static Task AddHeadersAsync(HttpContext context, Func<Task> next)
    {
        var headers = context.Response.Headers;
        var path = context.Request.Path;
        headers.ContentSecurityPolicy = path.StartsWithSegments(PreviewPages) ? PreviewPolicy : Policy;
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "same-origin";
        if (!path.StartsWithSegments(ConsoleSetup.Root + "/static") && !path.StartsWithSegments(ConsoleSetup.Root + "/fonts"))
        {
            // Pages show tokens and private data: never kept by the browser or a proxy.
            headers.CacheControl = "no-store";
        }
        return next();
    }
}
