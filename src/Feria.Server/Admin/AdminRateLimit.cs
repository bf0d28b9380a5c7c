using System.Globalization;
using System.Threading.RateLimiting;
using Feria.Server.Hosting;

namespace Feria.Server.Admin;

/// <summary>
/// Caps admin requests per client address in a fixed window, counted before the token is looked at, so guessing
/// tokens is slow and costs the store nothing. Other addresses keep their own allowance.
/// </summary>
internal static class AdminRateLimit
{
    public const string Policy = "admin";

    public static IServiceCollection AddAdminRateLimit(this IServiceCollection services, AdminRequestLimit limit) =>
        services.AddRateLimiter(options =>
        {
            options.AddPolicy(Policy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = limit.Requests, Window = limit.Window, QueueLimit = 0 }));
            options.OnRejected = async (rejected, cancellationToken) =>
            {
                var response = rejected.HttpContext.Response;
                response.StatusCode = StatusCodes.Status429TooManyRequests;
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : limit.Window;
                response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(
                    new ErrorBody("Demasiadas peticiones de administración desde esta dirección; espere antes de volver a intentarlo."),
                    cancellationToken).ConfigureAwait(false);
            };
        });
}
