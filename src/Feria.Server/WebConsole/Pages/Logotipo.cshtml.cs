/*
 * Shows one logo in the console and handles the forms that replace its content or delete it. Each
 * handler passes through AllowedTargetAsync, directly or by way of ReadAsync, so the logo is
 * loaded and the caller's right to its exhibitor is checked before any work is done. The picture
 * and video forms build a new TargetContent and give it to ReplaceContentAsync inside TryAsync,
 * and AfterChangeAsync turns the outcome into a redirect or a redisplay. ReadAsync fills the
 * properties the page renders, so it has to run before a Page() result.
 */
using Feria.Server.Admin;
using Feria.Server.Assets;
using Feria.Server.Exchange;
using Feria.Server.Store;
using Feria.Server.WebConsole.Logos;
using Feria.Server.WebConsole.Stands;
using Feria.Vision.Recognition;
using Microsoft.AspNetCore.Mvc;

namespace Feria.Server.WebConsole.Pages;

/// <summary>One logo: how well it is recognised, what it shows (a 3D stand, a picture or a video), its posters.</summary>
[RequestSizeLimit(StandUpload.RequestLimit)]
public sealed partial class LogotipoModel : ConsolePage
{
    [BindProperty]
    public IFormFile? Picture { get; set; }

    [BindProperty]
    public string? VideoUrl { get; set; }

    /// <summary>
    /// Gives the delete form a property name to file its confirmation error under, through
    /// nameof(Remove); no handler here reads its value.
    /// </summary>
    public string Remove => "";

    /// <summary>
    /// Null until ReadAsync has run, as are Exhibitor and Rating; handlers that end in a redirect
    /// or a file work with local variables instead.
    /// </summary>
    public Target Target { get; private set; } = null!;

    public Exhibitor Exhibitor { get; private set; } = null!;

    public TargetContent? Shown { get; private set; }

    public TargetRating Rating { get; private set; } = null!;

    public (Target Target, string Exhibitor)? LookAlike { get; private set; }

    public async Task<IActionResult> OnGetAsync(string targetId, string? parecido)
    {
        await ReadAsync(targetId).ConfigureAwait(false);
        // An id that is this logo's own, or that the store does not find, leaves LookAlike null
        // and the page opens as usual.
        if (parecido is not null && parecido != targetId
            && await Store.FindTargetAsync(parecido, HttpContext.RequestAborted).ConfigureAwait(false) is { } other)
        {
            var owner = await Operations.ExhibitorByIdAsync(other.ExhibitorId, HttpContext.RequestAborted).ConfigureAwait(false);
            LookAlike = (other, owner.Name);
        }
        return Page();
    }

    /// <summary>
    /// Draws the feature picture anew on each request from the stored logo image, without reading
    /// the rest of the page's data.
    /// </summary>
    public async Task<IActionResult> OnGetRasgosAsync(string targetId)
    {
        var target = await AllowedTargetAsync(targetId).ConfigureAwait(false);
        var image = await Operations.ReadAssetAsync(target.ImagePath, HttpContext.RequestAborted).ConfigureAwait(false);
        return File(LogoReport.FeaturePicture(image), "image/png");
    }

    public async Task<IActionResult> OnPostPictureAsync(string targetId)
    {
        var target = await AllowedTargetAsync(targetId).ConfigureAwait(false);
        var exhibitor = await Operations.ExhibitorByIdAsync(target.ExhibitorId, HttpContext.RequestAborted).ConfigureAwait(false);
        var saved = await TryAsync(nameof(Picture), async () =>
        {
            var image = await PictureUpload.ReadAsync(Picture, "que mostrará el logotipo", HttpContext.RequestAborted).ConfigureAwait(false);
            // The name joins the logo's id with a part and an extension taken from the bytes, so
            // the file can be told apart from those of other logos.
            var name = $"imagen-{target.TargetId}-{ContentName.Of(image)}{ImageKinds.ExtensionOf(image)}";
            var reference = await Operations.SaveAssetAsync(exhibitor, name, image, HttpContext.RequestAborted).ConfigureAwait(false);
            // Runs last, once the picture has been read and stored, so a refused upload leaves the
            // current content in place.
            await ReplaceContentAsync(target, new TargetContent(ContentRecords.ImageKind, null, reference, null)).ConfigureAwait(false);
        }).ConfigureAwait(false);
        return await AfterChangeAsync(saved, targetId).ConfigureAwait(false);
    }

    public async Task<IActionResult> OnPostVideoAsync(string targetId)
    {
        var target = await AllowedTargetAsync(targetId).ConfigureAwait(false);
        var video = VideoUrl?.Trim() ?? "";
        if (!Assets.AssetUrls.IsAbsolute(video))
        {
            ModelState.AddModelError(nameof(VideoUrl), "Escriba la dirección completa del vídeo, que empiece por https:// o http://.");
        }
        var saved = await TryAsync(nameof(VideoUrl), () =>
            ReplaceContentAsync(target, new TargetContent(ContentRecords.VideoKind, null, null, video))).ConfigureAwait(false);
        return await AfterChangeAsync(saved, targetId).ConfigureAwait(false);
    }

    public async Task<IActionResult> OnPostRemoveAsync(string targetId, string? confirmar)
    {
        var target = await AllowedTargetAsync(targetId).ConfigureAwait(false);
        // Only the exact text "si" confirms; a missing value or "Si" brings the page back with the
        // error.
        if (confirmar != "si")
        {
            ModelState.AddModelError(nameof(Remove), "Marque la casilla para confirmar que quiere eliminarlo.");
            return await AfterChangeAsync(false, targetId).ConfigureAwait(false);
        }
        var exhibitor = await Operations.ExhibitorByIdAsync(target.ExhibitorId, HttpContext.RequestAborted).ConfigureAwait(false);
        await Operations.RemoveTargetAsync(target, HttpContext.RequestAborted).ConfigureAwait(false);
        // The draft is deleted after the logo, so a removal that throws leaves it in place. It
        // lies in the folder named by the exhibitor's slug.
        Operations.DeleteAsset($"{exhibitor.Slug}/{DraftName(target)}");
        return Redirect(ConsoleLinks.Exhibitor(exhibitor.Slug));
    }

    private ContentStore Store => HttpContext.RequestServices.GetRequiredService<ContentStore>();

    private async Task<Target> AllowedTargetAsync(string targetId)
    {
        var target = await Operations.TargetAsync(targetId, HttpContext.RequestAborted).ConfigureAwait(false);
        // Nothing is returned from this call, so a refusal can stop the handler only by throwing.
        MayOpen(target.ExhibitorId);
        return target;
    }

    /// <summary>Sets the new content, then drops the old content's files that were made for this logo alone.</summary>
    private async Task ReplaceContentAsync(Target target, TargetContent content)
    {
        // The old content must be read before it is overwritten, or its file references would be
        // lost.
        var old = await Store.FindContentAsync(target.TargetId, HttpContext.RequestAborted).ConfigureAwait(false);
        await Operations.SetContentAsync(target, content, AdminCaller.Owner(HttpContext), HttpContext.RequestAborted).ConfigureAwait(false);
        if (old is not null)
        {
            // Files go only after the new content is stored, so a failed store call loses nothing.
            // A reference the new content also uses is kept, and since content.Bundle or
            // content.Image is null in both calls, null references drop out before IsOwnFile is
            // asked.
            foreach (var stale in new[] { old.Bundle, old.Image }.Where(r => r != content.Bundle && r != content.Image && AdminOperations.IsOwnFile(target, r)))
            {
                Operations.DeleteAsset(stale);
            }
        }
    }

    private async Task<IActionResult> AfterChangeAsync(bool saved, string targetId)
    {
        // Redirecting after a success means that reloading the browser does not send the form
        // again. After a failure the post handlers have filled no page properties, so ReadAsync
        // must load them before the page renders.
        if (saved)
        {
            return Redirect(ConsoleLinks.Logo(targetId) + "#contenido");
        }
        await ReadAsync(targetId).ConfigureAwait(false);
        return Page();
    }

    private async Task ReadAsync(string targetId)
    {
        // Target comes first because the exhibitor's id and the image path below are taken from
        // it.
        Target = await AllowedTargetAsync(targetId).ConfigureAwait(false);
        Exhibitor = await Operations.ExhibitorByIdAsync(Target.ExhibitorId, HttpContext.RequestAborted).ConfigureAwait(false);
        Shown = await Store.FindContentAsync(targetId, HttpContext.RequestAborted).ConfigureAwait(false);
        Rating = LogoReport.Rate(await Operations.ReadAssetAsync(Target.ImagePath, HttpContext.RequestAborted).ConfigureAwait(false));
        await ReadStandAsync().ConfigureAwait(false);
    }
}
