/*
 * Creates, edits and deletes one product of an exhibitor. All three handlers start with ReadAsync,
 * which sets Exhibitor and Existing; a null Existing afterwards means that the request named no
 * barcode, which OnPostAsync takes as a new product. A save first gathers the errors of all
 * fields, then stores the pictures, then the product that refers to them, and deletes those
 * pictures again if a step throws. The short panel keys of ProductPanel tie together the form
 * fields, the file names and the product's tables.
 */
using System.Text.RegularExpressions;
using Feria.Server.Assets;
using Feria.Server.Store;
using Feria.Server.WebConsole.Logos;
using Feria.Server.WebConsole.Products;
using Microsoft.AspNetCore.Mvc;

namespace Feria.Server.WebConsole.Pages;

/// <summary>A product: its picture for the stand's carousel, and its six panels for a scan of its barcode.</summary>
[RequestSizeLimit(RequestLimit)]
public sealed partial class ProductoModel : ConsolePage
{
    // Seven pictures at most, each checked against its own cap beside its field.
    private const long RequestLimit = 7 * PictureUpload.RequestLimit;

    [BindProperty]
    public string Barcode { get; set; } = "";

    [BindProperty]
    public string Name { get; set; } = "";

    [BindProperty]
    public IFormFile? Picture { get; set; }

    /// <summary>
    /// Keyed by panel key, such as "ma" for Medio ambiente, with the address of that panel's page
    /// as the value.
    /// </summary>
    [BindProperty]
    public Dictionary<string, string> Pages { get; set; } = [];

    public string Remove => "";

    public Exhibitor Exhibitor { get; private set; } = null!;

    public Product? Existing { get; private set; }

    public async Task<IActionResult> OnGetAsync(string slug, string? codigo)
    {
        await ReadAsync(slug, codigo).ConfigureAwait(false);
        // Only a GET copies the stored values into the form fields; a failed post keeps what the
        // user typed.
        if (Existing is { } product)
        {
            (Barcode, Name) = (product.Barcode, product.Name);
        }
        return Page();
    }

    public async Task<IActionResult> OnPostAsync(string slug, string? codigo)
    {
        await ReadAsync(slug, codigo).ConfigureAwait(false);
        // The barcode of an existing product cannot be changed here: with A-1 stored and A-2
        // posted, the save still goes to A-1.
        var code = Existing?.Barcode ?? Barcode.Trim();
        if (!BarcodePattern().IsMatch(code))
        {
            ModelState.AddModelError(nameof(Barcode), "El código de barras son cifras (o letras, cifras y guiones), hasta 64.");
        }
        else if (Existing is null && await Store.FindProductAsync(code, HttpContext.RequestAborted).ConfigureAwait(false) is { } taken)
        {
            // The lookup takes no exhibitor, so a barcode can be used once across all of them. The
            // message separates the two cases without naming the other exhibitor.
            ModelState.AddModelError(nameof(Barcode), taken.ExhibitorId == Exhibitor.Id
                ? "Ya tiene un producto con este código de barras: ábralo en su lista para cambiarlo."
                : "Este código de barras ya es de un producto de otro expositor.");
        }
        if (string.IsNullOrWhiteSpace(Name))
        {
            ModelState.AddModelError(nameof(Name), "Escriba el nombre del producto.");
        }
        if (Existing is null && Picture is null)
        {
            ModelState.AddModelError(nameof(Picture), "Elija la imagen del producto: es la que sale en el carrusel del stand.");
        }
        // Blank addresses are allowed, as a panel need not have a page.
        foreach (var (key, page) in Pages.Where(p => !string.IsNullOrWhiteSpace(p.Value)))
        {
            if (!AssetUrls.IsAbsolute(page.Trim()))
            {
                ModelState.AddModelError($"Pages[{key}]", "Escriba la dirección completa, que empiece por https:// o http://.");
            }
        }
        // Read even when errors were already found, so that one answer shows the problems of text
        // fields and pictures together.
        var uploads = await ReadUploadsAsync().ConfigureAwait(false);
        if (!ModelState.IsValid)
        {
            return Page();
        }
        // References stored so far, kept for the undo: if the third of three pictures fails, this
        // holds the first two.
        var saved = new List<string>();
        var done = await TryAsync(nameof(Barcode), async () =>
        {
            try
            {
                var pictures = new Dictionary<string, string>();
                foreach (var (key, image) in uploads)
                {
                    var reference = await Operations.SaveAssetAsync(Exhibitor, $"producto-{code}-{key}-{ContentName.Of(image)}{Admin.ImageKinds.ExtensionOf(image)}",
                        image, HttpContext.RequestAborted).ConfigureAwait(false);
                    saved.Add(reference);
                    pictures[key] = reference;
                }
                // Taking "imagen" out leaves only panel keys in the map. An edit without a new
                // picture keeps the stored logo.
                var logo = pictures.Remove("imagen", out var newLogo) ? newLogo : Existing!.Logo;
                // Each panel that can have a page gets an entry even when its field is blank or
                // absent, so With overwrites the stored address. Pictures work the other way: a
                // key missing from their map keeps the old picture.
                var pages = ProductPanel.All.Where(p => p.Page is not null)
                    .ToDictionary(p => p.Key, p => Pages.GetValueOrDefault(p.Key)?.Trim() ?? "");
                var tables = ProductPanel.With(Existing?.Tables ?? ProductTables.None, pictures, pages);
                await Operations.SaveProductAsync(Exhibitor, code, Name.Trim(), logo, tables, Admin.AdminCaller.Owner(HttpContext),
                    HttpContext.RequestAborted).ConfigureAwait(false);
            }
            catch
            {
                // Deletes what this attempt stored, then rethrows so that TryAsync still sees the
                // failure and the success redirect is not reached.
                saved.ForEach(Operations.DeleteAsset);
                throw;
            }
        }).ConfigureAwait(false);
        if (!done)
        {
            return Page();
        }
        return Redirect($"{ConsoleLinks.Exhibitor(Exhibitor.Slug)}/productos/{Uri.EscapeDataString(code)}#vista-producto");
    }

    public async Task<IActionResult> OnPostRemoveAsync(string slug, string codigo, string? confirmar)
    {
        await ReadAsync(slug, codigo).ConfigureAwait(false);
        // ReadAsync throws for a barcode it cannot find, so this is reached only when the request
        // carried none.
        if (Existing is null)
        {
            throw Admin.AdminException.NotFound("Este producto ya no existe.");
        }
        if (confirmar != "si")
        {
            ModelState.AddModelError(nameof(Remove), "Marque la casilla para confirmar que quiere eliminarlo.");
            (Barcode, Name) = (Existing.Barcode, Existing.Name);
            return Page();
        }
        // The record goes before its pictures: in the other order, a failure here would leave a
        // product pointing at deleted files. Existing stays in memory, so its references can still
        // be read below.
        await Store.DeleteProductAsync(Existing.Barcode, HttpContext.RequestAborted).ConfigureAwait(false);
        var t = Existing.Tables;
        // Only the pictures sent from here for this product: a reference set elsewhere may be shared.
        foreach (var picture in new[] { Existing.Logo, t.Nutrition, t.Environment, t.Industry, t.Social, t.MinimumAge, t.Ingredients }
            .Where(p => Path.GetFileName(p).StartsWith($"producto-{Existing.Barcode}-", StringComparison.Ordinal)))
        {
            Operations.DeleteAsset(picture);
        }
        return Redirect(ConsoleLinks.Exhibitor(Exhibitor.Slug) + "#productos");
    }

    private ContentStore Store => HttpContext.RequestServices.GetRequiredService<ContentStore>();

    /// <summary>Every picture sent, each checked; a refused one is named beside its field and none is kept.</summary>
    private async Task<List<(string Key, byte[] Image)>> ReadUploadsAsync()
    {
        var uploads = new List<(string, byte[])>();
        var files = new List<(string Key, string Field, IFormFile? File, string What)> { ("imagen", nameof(Picture), Picture, "del producto") };
        files.AddRange(ProductPanel.All.Select(p => (p.Key, "panel-" + p.Key, Request.Form.Files["panel-" + p.Key], $"del panel «{p.Title}»")));
        // A null or zero-length file counts as not sent: it is skipped and adds no error here.
        foreach (var (key, field, file, what) in files.Where(f => f.File is { Length: > 0 }))
        {
            // Each file has its own TryAsync, so one refusal does not stop the checks of the rest.
            // The returned boolean can be ignored because the caller looks at ModelState.
            await TryAsync(field, async () => uploads.Add((key, await PictureUpload.ReadAsync(file, what, HttpContext.RequestAborted).ConfigureAwait(false))))
                .ConfigureAwait(false);
        }
        return uploads;
    }

    private async Task ReadAsync(string slug, string? codigo)
    {
        Exhibitor = await AllowedExhibitorAsync(slug).ConfigureAwait(false);
        if (codigo is null)
        {
            return;
        }
        Existing = await Store.FindProductAsync(codigo, HttpContext.RequestAborted).ConfigureAwait(false);
        // Another exhibitor's product gets the same answer as a missing one, so the slug and the
        // barcode must belong together.
        if (Existing is null || Existing.ExhibitorId != Exhibitor.Id)
        {
            throw Admin.AdminException.NotFound("Este expositor no tiene ningún producto con ese código de barras.");
        }
    }

    /// <summary>
    /// The code goes into asset file names, and this set has no slash or dot. A-12 passes, while
    /// A_12, an empty code or one of 65 characters does not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    private static partial Regex BarcodePattern();
}
