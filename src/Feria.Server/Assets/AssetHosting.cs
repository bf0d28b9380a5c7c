using Feria.Server.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;

namespace Feria.Server.Assets;

/// <summary>
/// Serves the assets folder under /assets with content types, ETags and ranges; files of other kinds are not served. The physical file provider
/// refuses "..", rooted and hidden paths, and the branch ends in a 404, so a request under /assets never
/// reaches anything but a file inside the folder.
/// </summary>
internal static class AssetHosting
{
    public static IApplicationBuilder UseAssets(this IApplicationBuilder app, ServerSettings settings)
    {
        Directory.CreateDirectory(settings.AssetsDirectory);
        var types = new FileExtensionContentTypeProvider(AssetKinds.ContentTypes());
        var files = new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(settings.AssetsDirectory), ExclusionFilters.Sensitive),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = false,
            OnPrepareResponse = c =>
            {
                c.Context.Response.Headers.CacheControl = "public, max-age=300";
                c.Context.Response.Headers.XContentTypeOptions = "nosniff";
            },
        };
        app.Map("/assets", branch =>
        {
            branch.UseStaticFiles(files);
            branch.Run(context =>
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        });
        return app;
    }
}
