/*
 * Maps the HTTP routes under /admin onto AdminOperations, adding only the rights checks and the
 * reading of the request. A request passes the rate limit, then the filter in AdminCaller that
 * identifies the caller, then its handler. Handlers that touch an exhibitor's data first load the
 * exhibitor or target and check that the caller may change it; adding exhibitors and seeding the
 * demo are for the organiser alone. Refusals are thrown as AdminException and turned into JSON by
 * that same filter.
 */
using Feria.Server.Demo;
using Feria.Server.Store;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Feria.Server.Admin;

/// <summary>The token-protected admin API: the same operations as the command line.</summary>
internal static class AdminApi
{
    public static IEndpointRouteBuilder MapAdminApi(this IEndpointRouteBuilder app)
    {
        // Routes must be mapped on this group, not on app: the handlers read the caller that the
        // filter stores, and rely on it to turn their AdminException into an answer.
        var admin = app.MapGroup("/admin")
            .RequireRateLimiting(AdminRateLimit.Policy)
            .AddEndpointFilter(AdminCaller.RequireTokenAsync)
            .DisableAntiforgery();
        admin.MapPost("/exhibitors", AddExhibitorAsync);
        admin.MapPost("/exhibitors/{slug}/targets", AddTargetAsync);
        admin.MapPost("/exhibitors/{slug}/token", NewExhibitorTokenAsync);
        admin.MapPut("/targets/{targetId}/content", SetContentAsync);
        admin.MapPut("/exhibitors/{slug}/products/{barcode}", SaveProductAsync);
        admin.MapPut("/exhibitors/{slug}/assets/{fileName}", SaveAssetAsync);
        admin.MapPost("/seed-demo", SeedDemoAsync);
        return app;
    }

    /// <summary>
    /// Answers 201 with the new token even when the slug already existed, since the operation saves
    /// over it.
    /// </summary>
    public static async Task<Created<CreatedExhibitor>> AddExhibitorAsync(
        NewExhibitor body, HttpContext context, AdminOperations operations, CancellationToken cancellationToken)
    {
        AdminCaller.MustBeOrganiser(context);
        var (exhibitor, token) = await operations.AddExhibitorAsync(body.Slug, body.Name, cancellationToken).ConfigureAwait(false);
        return TypedResults.Created($"/admin/exhibitors/{exhibitor.Slug}", new CreatedExhibitor(exhibitor.Slug, exhibitor.Name, token));
    }

    /// <summary>The organiser or the exhibitor itself gets a new token; the exhibitor's old one is revoked.</summary>
    public static async Task<Ok<ExhibitorToken>> NewExhibitorTokenAsync(
        string slug, HttpContext context, AdminOperations operations, CancellationToken cancellationToken)
    {
        var exhibitor = await AllowedExhibitorAsync(slug, context, operations, cancellationToken).ConfigureAwait(false);
        var token = await operations.NewExhibitorTokenAsync(exhibitor, cancellationToken).ConfigureAwait(false);
        return TypedResults.Ok(new ExhibitorToken(exhibitor.Slug, token));
    }

    /// <summary>
    /// Reads the form by hand instead of binding it, so that a wrong or broken form gets the same
    /// JSON error as other refusals. "image" and "name" are required, "metadata" and "rating"
    /// optional.
    /// </summary>
    public static async Task<Created<CreatedTarget>> AddTargetAsync(
        string slug, HttpContext context, AdminOperations operations, CancellationToken cancellationToken)
    {
        var exhibitor = await AllowedExhibitorAsync(slug, context, operations, cancellationToken).ConfigureAwait(false);
        // ReadFormAsync throws InvalidOperationException for another content type, which the catch
        // below would not turn into a 400.
        if (!context.Request.HasFormContentType)
        {
            throw AdminException.Invalid("Se esperaba un formulario multipart con \"image\" y \"name\".");
        }
        IFormCollection form;
        try
        {
            form = await context.Request.ReadFormAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // IOException: the body ended before its closing boundary.
            throw AdminException.Invalid("El formulario está mal formado.");
        }
        var file = form.Files["image"] ?? throw AdminException.Invalid("Falta la imagen \"image\".");
        // The operation needs the whole image in memory: it recognises the format by the first
        // bytes before saving.
        using var buffer = new MemoryStream();
        await file.CopyToAsync(buffer, cancellationToken).ConfigureAwait(false);
        // "4" gives 4; a missing field or text such as "abc" gives null, meaning no rating. "9"
        // parses here and is refused by the operation's 0 to 5 check.
        int? rating = int.TryParse(form["rating"], out var r) ? r : null;
        // With a null targetId the operation makes a new id, so sending the same form twice
        // registers two targets. A missing name arrives as "" and is refused there.
        var target = await operations.AddTargetAsync(exhibitor, form["name"].ToString(), NullIfEmpty(form["metadata"]),
            buffer.ToArray(), rating, targetId: null, cancellationToken).ConfigureAwait(false);
        return TypedResults.Created($"/admin/targets/{target.TargetId}", new CreatedTarget(target.TargetId, target.Name, target.ImagePath));
    }

    /// <summary>
    /// The route names only the target, so the target is loaded first to learn which exhibitor owns
    /// it: an unknown id answers 404 before rights are considered. The caller is passed on because
    /// it decides which references are allowed.
    /// </summary>
    public static async Task<NoContent> SetContentAsync(
        string targetId, ContentRequest body, HttpContext context, AdminOperations operations, CancellationToken cancellationToken)
    {
        var target = await operations.TargetAsync(targetId, cancellationToken).ConfigureAwait(false);
        AdminCaller.MayChange(context, target.ExhibitorId);
        await operations.SetContentAsync(target, new TargetContent(body.Kind, body.Bundle, body.Image, body.Video),
                AdminCaller.Owner(context), cancellationToken)
            .ConfigureAwait(false);
        return TypedResults.NoContent();
    }

    public static async Task<NoContent> SaveProductAsync(
        string slug, string barcode, ProductRequest body, HttpContext context, AdminOperations operations, CancellationToken cancellationToken)
    {
        var exhibitor = await AllowedExhibitorAsync(slug, context, operations, cancellationToken).ConfigureAwait(false);
        // Tables left out of the body become "", the value that stands for no table; name and logo
        // go on unchanged, as the operation requires them.
        var tables = new ProductTables(body.Nutrition ?? "", body.Environment ?? "", body.EnvironmentUrl ?? "", body.Industry ?? "",
            body.IndustryUrl ?? "", body.Social ?? "", body.SocialUrl ?? "", body.MinimumAge ?? "", body.MinimumAgeUrl ?? "",
            body.Ingredients ?? "");
        await operations.SaveProductAsync(exhibitor, barcode, body.Name, body.Logo, tables, AdminCaller.Owner(context),
            cancellationToken).ConfigureAwait(false);
        return TypedResults.NoContent();
    }

    /// <summary>
    /// The raw request body is the file, with no form around it, and is streamed to disk. The
    /// answered reference, such as "demo/logo.png" for slug "demo", is what content and product
    /// bodies can then name.
    /// </summary>
    public static async Task<Ok<SavedAsset>> SaveAssetAsync(
        string slug, string fileName, HttpContext context, AdminOperations operations, CancellationToken cancellationToken)
    {
        var exhibitor = await AllowedExhibitorAsync(slug, context, operations, cancellationToken).ConfigureAwait(false);
        var reference = await operations.SaveAssetAsync(exhibitor, fileName, context.Request.Body, cancellationToken).ConfigureAwait(false);
        return TypedResults.Ok(new SavedAsset(reference));
    }

    public static async Task<Ok<DemoSummary>> SeedDemoAsync(
        HttpContext context, AdminOperations operations, CancellationToken cancellationToken)
    {
        // Seeding is given no caller to check, so the right is settled before it starts.
        AdminCaller.MustBeOrganiser(context);
        return TypedResults.Ok(await DemoShow.SeedAsync(operations, cancellationToken).ConfigureAwait(false));
    }

    /// <summary>
    /// Loads first and checks second, because rights are compared by exhibitor id and the route has
    /// only the slug. An unknown slug therefore answers 404 to an exhibitor too, and another
    /// exhibitor's slug 403.
    /// </summary>
    private static async Task<Exhibitor> AllowedExhibitorAsync(
        string slug, HttpContext context, AdminOperations operations, CancellationToken cancellationToken)
    {
        var exhibitor = await operations.ExhibitorAsync(slug, cancellationToken).ConfigureAwait(false);
        AdminCaller.MayChange(context, exhibitor.Id);
        return exhibitor;
    }

    /// <summary>
    /// A field missing from the form reads as an empty value; null keeps "no metadata" distinct
    /// from a text.
    /// </summary>
    private static string? NullIfEmpty(Microsoft.Extensions.Primitives.StringValues value) =>
        string.IsNullOrEmpty(value) ? null : value.ToString();
}
