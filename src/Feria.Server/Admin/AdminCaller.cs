/*
 * Identifies who is calling an admin route and decides what that caller may do. RequireTokenAsync
 * wraps each handler: it looks the token up, stores its owner in the request's Items and runs the
 * handler, which then asks MayChange or MustBeOrganiser. Those checks read the stored owner, so
 * Remember must have run earlier in the same request.
 */
using Feria.Server.Hosting;
using Feria.Server.Store;

namespace Feria.Server.Admin;

/// <summary>Checks the bearer token of every admin request and remembers whom it speaks for.</summary>
internal static class AdminCaller
{
    private const string ItemKey = "feria.admin.owner";

    public static async ValueTask<object?> RequireTokenAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        TokenOwner? owner = null;
        // The scheme matches in any case, so "bearer x" works; a bare "Bearer " has nothing after
        // it and never reaches the store.
        if (header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) && header.Length > scheme.Length)
        {
            var store = context.RequestServices.GetRequiredService<ContentStore>();
            // The store keeps only hashes, so the presented token is hashed the same way before
            // the lookup.
            owner = await store.FindTokenOwnerAsync(AdminTokens.Hash(header[scheme.Length..].Trim()), context.RequestAborted)
                .ConfigureAwait(false);
        }
        // A missing header, another scheme and an unknown token get the same 401.
        if (owner is null)
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
            return TypedResults.Json(new ErrorBody("Falta el token de administración o no es válido."),
                statusCode: StatusCodes.Status401Unauthorized);
        }
        Remember(context, owner);
        // AdminException from the handler becomes its own status and message; other exceptions
        // pass through.
        try
        {
            return await next(invocation).ConfigureAwait(false);
        }
        catch (AdminException e)
        {
            return TypedResults.Json(new ErrorBody(e.Message), statusCode: e.StatusCode);
        }
    }

    /// <summary>Makes <paramref name="owner"/> the caller of this request, for the rights checks below.</summary>
    public static void Remember(HttpContext context, TokenOwner owner) => context.Items[ItemKey] = owner;

    public static TokenOwner Owner(HttpContext context) => (TokenOwner)context.Items[ItemKey]!;

    /// <summary>The organiser may change any exhibitor; an exhibitor only itself.</summary>
    public static void MayChange(HttpContext context, long exhibitorId)
    {
        // An exhibitor with id 7 passes for 7 and gets 403 for 8.
        if (Owner(context) is ExhibitorOwner own && own.ExhibitorId != exhibitorId)
        {
            throw AdminException.Forbidden();
        }
    }

    /// <summary>
    /// Uses its own message, since the one in Forbidden speaks of another exhibitor's data.
    /// </summary>
    public static void MustBeOrganiser(HttpContext context)
    {
        if (Owner(context) is not OrganiserOwner)
        {
            throw new AdminException(StatusCodes.Status403Forbidden, "Solo el organizador puede hacer esto.");
        }
    }
}
