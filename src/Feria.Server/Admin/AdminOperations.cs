/*
 * Holds the rules for changing exhibitors, targets, products and assets, over a ContentStore for
 * the rows and an AssetFolder for the files. Each operation checks its input before it writes, and
 * refuses by throwing AdminException. Whether the caller may act on an exhibitor is for the
 * calling code to check first; here the caller only decides how far references may reach. Targets
 * and products are also kept from passing from one exhibitor to another.
 */
using Feria.Server.Assets;
using Feria.Server.Exchange;
using Feria.Server.Hosting;
using Feria.Server.Store;

namespace Feria.Server.Admin;

/// <summary>What the organiser and the exhibitors can do; the command line and the admin API both call these.</summary>
public sealed class AdminOperations
{
    private readonly ContentStore store;
    private readonly AssetFolder assets;

    public AdminOperations(ContentStore store, ServerSettings settings)
    {
        this.store = store;
        assets = new AssetFolder(settings.AssetsDirectory);
    }

    /// <summary>Adds (or renames) an exhibitor and gives it a new token, answered only here; its earlier token stops working.</summary>
    public async Task<(Exhibitor Exhibitor, string Token)> AddExhibitorAsync(string slug, string name, CancellationToken cancellationToken)
    {
        // The slug becomes a folder name and the first part of asset references, so it is checked
        // before anything is stored.
        AssetFolder.CheckSlug(slug);
        var exhibitor = await store.SaveExhibitorAsync(slug, Required(name, "name"), cancellationToken).ConfigureAwait(false);
        // Comes after the save because the token is tied to the exhibitor's id, which the store
        // answers.
        var token = await AdminTokens.IssueAsync(store, new ExhibitorOwner(exhibitor.Id), cancellationToken).ConfigureAwait(false);
        return (exhibitor, token);
    }

    /// <summary>A new token for the exhibitor, answered only here; the one it had stops working at once.</summary>
    public Task<string> NewExhibitorTokenAsync(Exhibitor exhibitor, CancellationToken cancellationToken) =>
        AdminTokens.IssueAsync(store, new ExhibitorOwner(exhibitor.Id), cancellationToken);

    /// <summary>
    /// Saves like AddExhibitorAsync but leaves the exhibitor's current token working.
    /// </summary>
    public async Task<Exhibitor> SaveExhibitorAsync(string slug, string name, CancellationToken cancellationToken)
    {
        AssetFolder.CheckSlug(slug);
        return await store.SaveExhibitorAsync(slug, Required(name, "name"), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Removes the exhibitor with its targets, their content, its products and tokens, then its asset folder: once the
    /// rows are gone nothing refers to the files any more.
    /// </summary>
    public async Task RemoveExhibitorAsync(Exhibitor exhibitor, CancellationToken cancellationToken)
    {
        // If this fails or is cancelled, the folder is still whole for the rows that name it.
        await store.DeleteExhibitorAsync(exhibitor.Id, cancellationToken).ConfigureAwait(false);
        assets.DeleteFolder(exhibitor.Slug);
    }

    /// <summary>
    /// Counts files in subfolders too; 0 when the exhibitor has no folder yet.
    /// </summary>
    public int AssetFileCount(Exhibitor exhibitor) => assets.FileCount(exhibitor.Slug);

    /// <summary>
    /// Turns the store's null into a 404, so callers can use the result without a check.
    /// </summary>
    public async Task<Exhibitor> ExhibitorAsync(string slug, CancellationToken cancellationToken) =>
        await store.FindExhibitorAsync(slug, cancellationToken).ConfigureAwait(false)
        ?? throw AdminException.NotFound($"No existe el expositor \"{slug}\".");

    public async Task<Exhibitor> ExhibitorByIdAsync(long id, CancellationToken cancellationToken) =>
        await store.FindExhibitorByIdAsync(id, cancellationToken).ConfigureAwait(false)
        ?? throw AdminException.NotFound($"No existe el expositor {id}.");

    /// <summary>Registers a logo: keeps its reference image in the exhibitor's assets and answers the new target.</summary>
    public async Task<Target> AddTargetAsync(Exhibitor exhibitor, string name, string? metadata, byte[] image, int? rating,
        string? targetId, CancellationToken cancellationToken)
    {
        // All checks come before the image is written, so a refused target leaves neither file nor
        // row.
        var checkedName = Required(name, "name");
        var checkedMetadata = PlainText(metadata, "metadata");
        // The extension comes from the image's own bytes, not from the name it was uploaded under.
        var extension = ImageKinds.ExtensionOf(image) ?? throw AdminException.Invalid("La imagen del logotipo debe ser PNG o JPEG.");
        // A null rating matches neither range and passes as "not rated".
        if (rating is < 0 or > 5)
        {
            throw AdminException.Invalid("La valoración va de 0 a 5.");
        }
        // The "N" format gives 32 hex digits without hyphens, which the check below accepts; a
        // given id with hyphens is refused.
        var id = targetId ?? Guid.NewGuid().ToString("N");
        if (!AssetFileNameIsValid(id))
        {
            throw AdminException.Invalid($"\"{id}\" no es un identificador de target válido.");
        }
        // An id already used by the same exhibitor goes on and replaces that target; one used by
        // another exhibitor is refused before its data is touched.
        if (await store.FindTargetAsync(id, cancellationToken).ConfigureAwait(false) is { } existing && existing.ExhibitorId != exhibitor.Id)
        {
            throw AdminException.Forbidden();
        }
        // The file goes first, so a saved row never names an image that was not written. With the
        // longest id, "target-" + 64 + ".png" is 75 characters, within the 128 that file names
        // allow.
        var reference = await assets.SaveAsync(exhibitor.Slug, $"target-{id}{extension}", image, cancellationToken).ConfigureAwait(false);
        var target = new Target(id, exhibitor.Id, checkedName, checkedMetadata, reference, rating);
        await store.SaveTargetAsync(target, cancellationToken).ConfigureAwait(false);
        return target;
    }

    public async Task<Target> TargetAsync(string targetId, CancellationToken cancellationToken) =>
        await store.FindTargetAsync(targetId, cancellationToken).ConfigureAwait(false)
        ?? throw AdminException.NotFound($"No existe el target \"{targetId}\".");

    /// <summary>Sets a target's content; an exhibitor's references stay inside its own folder, the organiser's may point anywhere.</summary>
    public async Task SetContentAsync(Target target, TargetContent content, TokenOwner caller, CancellationToken cancellationToken)
    {
        // A null folder lifts the own-folder rule for the organiser. The target knows its
        // exhibitor only by id, so the slug has to be looked up.
        var folder = caller is ExhibitorOwner ? (await ExhibitorByIdAsync(target.ExhibitorId, cancellationToken).ConfigureAwait(false)).Slug : null;
        var checkedContent = new TargetContent(content.Kind, AssetFolder.CheckReference(content.Bundle, folder),
            AssetFolder.CheckReference(content.Image, folder), AssetFolder.CheckReference(content.Video, folder));
        // Each kind needs just its own reference: ModelKind with a bundle passes with a null image
        // and video, while a null bundle is refused.
        switch (content.Kind)
        {
            case ContentRecords.ModelKind when checkedContent.Bundle is null:
                throw AdminException.Invalid("El contenido 3D necesita la dirección de su paquete.");
            case ContentRecords.ImageKind when checkedContent.Image is null:
                throw AdminException.Invalid("El contenido 2D necesita su imagen.");
            case ContentRecords.VideoKind when checkedContent.Video is null:
                throw AdminException.Invalid("El contenido de vídeo necesita su dirección.");
        }
        await store.SaveContentAsync(target.TargetId, checkedContent, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Saves a product; its references are checked like a target's content.</summary>
    public async Task<Product> SaveProductAsync(Exhibitor exhibitor, string barcode, string name, string logo, ProductTables tables,
        TokenOwner caller, CancellationToken cancellationToken)
    {
        var folder = caller is ExhibitorOwner ? exhibitor.Slug : null;
        // Products store "" for an absent reference, so a null from the check is turned into that.
        string Ref(string reference) => AssetFolder.CheckReference(reference, folder) ?? "";
        // 64 characters pass, 65 are refused.
        if (string.IsNullOrWhiteSpace(barcode) || barcode.Length > 64)
        {
            throw AdminException.Invalid("El código de barras falta o es demasiado largo.");
        }
        // Products are found by barcode alone, across exhibitors: whoever saved a barcode first
        // keeps it, and only that exhibitor's product can be overwritten.
        if (await store.FindProductAsync(barcode, cancellationToken).ConfigureAwait(false) is { } existing && existing.ExhibitorId != exhibitor.Id)
        {
            throw AdminException.Forbidden();
        }
        var t = tables;
        var checkedTables = new ProductTables(Ref(t.Nutrition), Ref(t.Environment), Ref(t.EnvironmentUrl), Ref(t.Industry),
            Ref(t.IndustryUrl), Ref(t.Social), Ref(t.SocialUrl), Ref(t.MinimumAge), Ref(t.MinimumAgeUrl), Ref(t.Ingredients));
        // Required runs on the logo before Ref, because Ref lets an empty reference through as "".
        var product = new Product(barcode, exhibitor.Id, Required(name, "name"), Ref(Required(logo, "logo")), checkedTables);
        await store.SaveProductAsync(product, cancellationToken).ConfigureAwait(false);
        return product;
    }

    /// <summary>
    /// Answers the saved reference, "{slug}/{fileName}"; AssetFolder checks both names. The byte
    /// array form below ends in the same checks.
    /// </summary>
    public Task<string> SaveAssetAsync(Exhibitor exhibitor, string fileName, Stream content, CancellationToken cancellationToken) =>
        assets.SaveAsync(exhibitor.Slug, fileName, content, cancellationToken);

    public Task<string> SaveAssetAsync(Exhibitor exhibitor, string fileName, byte[] content, CancellationToken cancellationToken) =>
        assets.SaveAsync(exhibitor.Slug, fileName, content, cancellationToken);

    /// <summary>
    /// The id becomes part of a file name, hence only ASCII letters and digits and a bounded
    /// length.
    /// </summary>
    private static bool AssetFileNameIsValid(string id) => id.Length <= 64 && id.All(char.IsAsciiLetterOrDigit);

    /// <summary>
    /// Null, empty and blank values are refused; others come back as given, untrimmed. PlainText
    /// answers null only for null, which is ruled out by then.
    /// </summary>
    private static string Required(string? value, string field) =>
        string.IsNullOrWhiteSpace(value) ? throw AdminException.Invalid($"Falta el campo \"{field}\".") : PlainText(value, field)!;

    // PostgreSQL text cannot hold a null character; refused the same on every store.
    private static string? PlainText(string? value, string field) => value is not null && value.Contains('\0', StringComparison.Ordinal)
        ? throw AdminException.Invalid($"El campo \"{field}\" contiene un carácter nulo.")
        : value;
}
