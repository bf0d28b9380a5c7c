namespace Feria.Server.Hosting;

/// <summary>
/// A request that fails unexpectedly is logged as the exception's type and the endpoint's route (its template,
/// not the path's values) and answered 500 without a body. The exception's own message and stack, which the
/// host would log otherwise, can quote what the client sent: header values, cookies, parts of the body.
/// </summary>
internal static partial class FailureLogging
{
    public static IApplicationBuilder UseFailureLogging(this IApplicationBuilder app)
    {
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Feria.Server.Failures");
        return app.Use(async (context, next) =>
        {
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
            {
                var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(sin ruta)";
                LogFailure(log, e.GetType().FullName ?? e.GetType().Name, context.Request.Method, route);
                if (context.Response.HasStarted)
                {
                    throw;
                }
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        });
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "{ExceptionType} in {Method} {Route}")]
    private static partial void LogFailure(ILogger log, string exceptionType, string method, string route);
}
