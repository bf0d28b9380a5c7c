using Feria.Server.Assets;
using Feria.Server.Bundles;
using Feria.Server.Exchange;
using Feria.Server.Store;
using Feria.Server.WebConsole.Stands;
using Microsoft.AspNetCore.Mvc;

namespace Feria.Server.WebConsole.Pages;

/// <summary>
/// The 3D stand of a logo, in two steps: the model is uploaded, checked as the app would and previewed; then the
/// stand's settings are chosen and the bundle is built and shown. Nothing changes for visitors until that last step succeeds.
/// </summary>
public sealed partial class LogotipoModel
{
    [BindProperty]
    public IFormFile? ModelFile { get; set; }

    [BindProperty]
    public StandForm Stand { get; set; } = new();

    /// <summary>The uploaded model, as this server serves it, with a version so the preview never shows an older one.</summary>
    public string? DraftAddress { get; private set; }

    public StandParts? DraftParts { get; private set; }

    /// <summary>What the stand shown now does; none when the logo shows no stand.</summary>
    public IReadOnlyList<string> CurrentStand { get; private set; } = [];

    public async Task<IActionResult> OnPostModelAsync(string targetId)
    {
        var target = await AllowedTargetAsync(targetId).ConfigureAwait(false);
        var exhibitor = await Operations.ExhibitorByIdAsync(target.ExhibitorId, HttpContext.RequestAborted).ConfigureAwait(false);
        var saved = await TryAsync(nameof(ModelFile), async () =>
        {
            var glb = StandModel.ToGlb(ModelFile?.FileName ?? "", await StandUpload.ReadAsync(ModelFile, HttpContext.RequestAborted).ConfigureAwait(false));
            // The app's own checks on a model (its size, its node tree, that it reads as glTF), before anything is kept.
            BundleBuild.Build(glb, "{}", animator: null);
            StandModel.PartsOf(glb);
            await Operations.SaveAssetAsync(exhibitor, DraftName(target), glb, HttpContext.RequestAborted).ConfigureAwait(false);
        }).ConfigureAwait(false);
        if (saved)
        {
            return Redirect(ConsoleLinks.Logo(targetId) + "#stand");
        }
        await ReadAsync(targetId).ConfigureAwait(false);
        return Page();
    }

    public async Task<IActionResult> OnPostStandAsync(string targetId)
    {
        var target = await AllowedTargetAsync(targetId).ConfigureAwait(false);
        var exhibitor = await Operations.ExhibitorByIdAsync(target.ExhibitorId, HttpContext.RequestAborted).ConfigureAwait(false);
        var draft = $"{exhibitor.Slug}/{DraftName(target)}";
        if (!Operations.AssetExists(draft))
        {
            ModelState.AddModelError(nameof(ModelFile), "Suba antes el modelo del stand.");
            await ReadAsync(targetId).ConfigureAwait(false);
            return Page();
        }
        var glb = await Operations.ReadAssetAsync(draft, HttpContext.RequestAborted).ConfigureAwait(false);
        var (descriptor, refusals) = StandDescriptor.Check(Stand, StandModel.PartsOf(glb));
        foreach (var (field, message) in refusals)
        {
            ModelState.AddModelError(field, message);
        }
        var saved = await TryAsync(nameof(Stand), async () =>
        {
            var prepared = StandModel.Prepare(glb, descriptor!.AnimatedParts, descriptor.LinkParts);
            var bundle = BundleBuild.Build(prepared, descriptor.Settings(), descriptor.Animator());
            var reference = await Operations.SaveAssetAsync(exhibitor, $"stand-{target.TargetId}-{ContentName.Of(bundle)}.bundle", bundle,
                HttpContext.RequestAborted).ConfigureAwait(false);
            try
            {
                await ReplaceContentAsync(target, new TargetContent(ContentRecords.ModelKind, reference, target.ImagePath, null)).ConfigureAwait(false);
            }
            catch
            {
                Operations.DeleteAsset(reference);
                throw;
            }
        }).ConfigureAwait(false);
        return await AfterChangeAsync(saved, targetId).ConfigureAwait(false);
    }

    private static string DraftName(Target target) => $"modelo-{target.TargetId}.glb";

    private async Task ReadStandAsync()
    {
        if (Shown is { Kind: ContentRecords.ModelKind, Bundle: { } bundle } && !Assets.AssetUrls.IsAbsolute(bundle) && Operations.AssetExists(bundle))
        {
            CurrentStand = StandSummary.Of(await Operations.ReadAssetAsync(bundle, HttpContext.RequestAborted).ConfigureAwait(false));
        }
        var draft = $"{Exhibitor.Slug}/{DraftName(Target)}";
        if (!Operations.AssetExists(draft))
        {
            return;
        }
        var glb = await Operations.ReadAssetAsync(draft, HttpContext.RequestAborted).ConfigureAwait(false);
        DraftParts = StandModel.PartsOf(glb);
        DraftAddress = ConsoleLinks.Asset(draft) + "?v=" + ContentName.Of(glb);
    }
}
