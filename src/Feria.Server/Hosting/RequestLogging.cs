using System.Diagnostics;

namespace Feria.Server.Hosting;

/// <summary>One structured line per request: method, path, status, time. Never headers, cookies, bodies or queries,
/// so no token or session id reaches the log.</summary>
internal static partial class RequestLogging
{
    public static IApplicationBuilder UseRequestLogs(this IApplicationBuilder app)
    {
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Feria.Server.Requests");
        if (!log.IsEnabled(LogLevel.Information))
        {
            return app;
        }
        return app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context).ConfigureAwait(false);
            }
            finally
            {
                LogRequest(log, context.Request.Method, context.Request.Path.Value ?? "", context.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        });
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} {Status} {ElapsedMs:0.0} ms")]
    private static partial void LogRequest(ILogger log, string method, string path, int status, double elapsedMs);
}
