/*
 * Fills the store with a fixed demo trade show through AdminOperations. Static tables of
 * exhibitors, products and organiser pages hold the texts and numbers; target ids and barcodes are
 * worked out from them. SeedAsync starts painting stands and products on workers, then stores one
 * thing after another: exhibitors with logo, target and content, then products, then the
 * organiser's QR codes. The logos are painted once and shared by the seed and the readers of
 * Logos. Products point to exhibitors by slug, so a slug has to be changed in both tables.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Feria.Server.Admin;
using Feria.Server.Store;
using SkiaSharp;

namespace Feria.Server.Demo;

/// <summary>
/// A complete demo trade show: six exhibitors, one per content kind and more, their logos and stands, products
/// with all six information tables, and QR codes for the organiser's pages. Running it again gives the same show.
/// </summary>
public static class DemoShow
{
    public const string OrganiserSite = "https://feria.example";
    public const string MembersSite = "https://socios.feria.example";

    /// <summary>
    /// Slug is the key: products name their exhibitor by it, and the target id, asset names and
    /// addresses are built from it. Kind picks the content in BuildStand and SeedAsync alike: 10 a
    /// 3D stand, 11 a painted picture, 12 a video address, another number none of these.
    /// </summary>
    private sealed record DemoExhibitor(string Slug, string Brand, string Tagline, Palette Palette, int StarPoints, int Kind);

    /// <summary>
    /// Exhibitor must match exactly one slug in Exhibitors, or Paint throws. TwelveDigits lacks the
    /// check digit, which Ean13.Complete adds: 841234500001 becomes 8412345000010. A MinimumAge of
    /// 0 is shown as suitable for all ages.
    /// </summary>
    private sealed record DemoProduct(string Exhibitor, string Brand, string Name, string TwelveDigits, int Kcal, double Fat,
        double Sugar, double Protein, double Salt, int MinimumAge, string Ingredients, string Origin);

    private static readonly DemoExhibitor[] Exhibitors =
    [
        new("cafe-altamira", "Café Altamira", "Tostadores desde 1952", new(new(62, 35, 20), new(140, 82, 45), new(232, 214, 190), new(214, 160, 40)), 8, 10),
        new("olivares-del-sur", "Olivares del Sur", "Aceite de oliva virgen extra", new(new(46, 74, 28), new(110, 150, 50), new(222, 234, 196), new(200, 170, 30)), 11, 11),
        new("tecnonube", "TecnoNube Soluciones", "Tu empresa en la nube", new(new(20, 40, 90), new(40, 110, 200), new(205, 225, 250), new(250, 120, 40)), 6, 12),
        new("lacteos-la-vega", "Lácteos La Vega", "Leche fresca de nuestros valles", new(new(20, 70, 110), new(70, 150, 200), new(225, 240, 250), new(230, 60, 60)), 9, 99),
        new("trigo-de-oro", "Panadería Trigo de Oro", "Pan artesano de masa madre", new(new(110, 60, 10), new(205, 140, 40), new(250, 235, 205), new(150, 40, 30)), 12, 10),
        new("bodegas-rio-claro", "Bodegas Río Claro", "Vinos de la ribera", new(new(90, 15, 40), new(150, 30, 70), new(240, 215, 225), new(200, 170, 90)), 7, 11),
    ];

    private static readonly DemoProduct[] Products =
    [
        new("cafe-altamira", "Café Altamira", "Café molido natural", "841234500001", 2, 0.5, 0.0, 0.2, 0.01, 0, "Café 100 % arábica tostado natural.", "Colombia y Brasil"),
        new("cafe-altamira", "Café Altamira", "Café en grano intenso", "841234500002", 2, 0.6, 0.0, 0.2, 0.01, 0, "Café en grano 80 % arábica, 20 % robusta.", "Vietnam y Brasil"),
        new("olivares-del-sur", "Olivares del Sur", "Aceite virgen extra 1 l", "841234500011", 824, 91.6, 0.0, 0.0, 0.0, 0, "Aceite de oliva virgen extra de aceituna picual.", "Jaén"),
        new("lacteos-la-vega", "Lácteos La Vega", "Yogur natural", "841234500021", 61, 3.1, 4.7, 3.5, 0.12, 1, "Leche pasteurizada, leche en polvo desnatada, fermentos lácticos.", "Cantabria"),
        new("trigo-de-oro", "Trigo de Oro", "Pan de masa madre", "841234500031", 245, 1.2, 2.1, 8.4, 1.1, 1, "Harina de trigo, agua, masa madre, sal.", "Valladolid"),
        new("bodegas-rio-claro", "Bodegas Río Claro", "Tinto crianza 2021", "841234500041", 85, 0.0, 0.6, 0.1, 0.0, 18, "Uva tempranillo. Contiene sulfitos.", "Ribera del Duero"),
    ];

    private static readonly (string Name, string Address)[] OrganiserPages =
    [
        ("inicio", OrganiserSite + "/"),
        ("politicas", OrganiserSite + "/politicas.html"),
        ("sistema-arco", OrganiserSite + "/sistema_arco.html"),
        ("tienda", OrganiserSite + "/tienda"),
        ("clientes", MembersSite + "/clientes"),
        ("movil", MembersSite + "/movil"),
    ];

    /// <summary>The unique target id of a demo logo: derived from its slug, so every seed gives the same one.</summary>
    public static string TargetIdOf(string slug) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("feria-demo:" + slug)))[..32];

    /// <summary>
    /// The factory runs at the first read of Value, and threads that come meanwhile wait for it; an
    /// exception from it would be kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<DemoLogo>> PaintedLogos = new(PaintLogos);

    /// <summary>
    /// The exhibitors' logos as PNG files, in the order of their slugs; painted once per process, so the seed and
    /// the virtual camera's posters are the same pictures.
    /// </summary>
    public static IReadOnlyList<DemoLogo> Logos => PaintedLogos.Value;

    /// <summary>The products' barcodes (EAN-13), in their ordinal order.</summary>
    public static IReadOnlyList<string> ProductCodes { get; } =
        [.. Products.Select(p => Ean13.Complete(p.TwelveDigits)).Order(StringComparer.Ordinal)];

    public static async Task<DemoSummary> SeedAsync(AdminOperations operations, CancellationToken cancellationToken)
    {
        // Painting is most of the seed's time: the stands' bundles and pictures and every product's pictures are made
        // at once, on workers, and stored in order as they are needed.
        var stands = Task.WhenAll(Exhibitors.Select(e => Task.Run(() => BuildStand(e), cancellationToken)));
        var products = Task.WhenAll(Products.Select(p => Task.Run(() => Paint(p), cancellationToken)));
        // Task.WhenAll answers in the order of its tasks, not of their completion, so the Zip
        // below pairs each exhibitor with its own stand. The products go on being painted while
        // the stands are stored.
        var built = await stands.ConfigureAwait(false);
        var targets = new List<DemoTarget>();
        foreach (var (e, stand) in Exhibitors.Zip(built))
        {
            var exhibitor = await operations.SaveExhibitorAsync(e.Slug, e.Brand, cancellationToken).ConfigureAwait(false);
            var logo = Logos.Single(l => l.Slug == e.Slug).Png;
            // Names of their own, as the console gives: the app keeps a download under the address's last part, so
            // two exhibitors' "logo.png" would show the first one's logo for both.
            var logoReference = await operations.SaveAssetAsync(exhibitor, $"logo-{e.Slug}.png", logo, cancellationToken).ConfigureAwait(false);
            // The slug goes into the JSON text as it stands, so it must hold no quote or
            // backslash. The id derived from it makes a second run name the same target.
            var target = await operations.AddTargetAsync(exhibitor, e.Brand, $"{{\"expositor\":\"{e.Slug}\"}}", logo, rating: null,
                TargetIdOf(e.Slug), cancellationToken).ConfigureAwait(false);
            // BuildStand gives bytes for kinds 10 and 11 alone, so stand! holds in just those two
            // arms; a new kind with a file needs an arm in both switches. Kind 99 falls to the
            // last arm and is stored without asset or address.
            var content = e.Kind switch
            {
                10 => new TargetContent(10, await operations.SaveAssetAsync(exhibitor, $"stand-{e.Slug}.bundle", stand!,
                    cancellationToken).ConfigureAwait(false), logoReference, null),
                11 => new TargetContent(11, null, await operations.SaveAssetAsync(exhibitor, $"stand-{e.Slug}.png", stand!,
                    cancellationToken).ConfigureAwait(false), null),
                12 => new TargetContent(12, null, null, $"{OrganiserSite}/videos/{e.Slug}.mp4"),
                _ => new TargetContent(e.Kind, null, null, null),
            };
            await operations.SetContentAsync(target, content, OrganiserOwner.Instance, cancellationToken).ConfigureAwait(false);
            targets.Add(new DemoTarget(e.Slug, target.TargetId, e.Brand, e.Kind));
        }

        // Products are stored only now because SeedProductAsync asks for their exhibitor by slug,
        // and the loop above is what saves it.
        var paintings = await products.ConfigureAwait(false);
        var barcodes = new List<string>();
        foreach (var (p, painted) in Products.Zip(paintings))
        {
            barcodes.Add(await SeedProductAsync(operations, p, painted, cancellationToken).ConfigureAwait(false));
        }

        var organiser = await operations.SaveExhibitorAsync("organizador", "Organización de la feria", cancellationToken).ConfigureAwait(false);
        var codes = new List<string>();
        foreach (var (name, address) in OrganiserPages)
        {
            codes.Add(await operations.SaveAssetAsync(organiser, $"qr-{name}.png", QrPictures.Png(address), cancellationToken).ConfigureAwait(false));
        }
        return new DemoSummary(targets, barcodes, codes);
    }

    /// <summary>A 3D stand's bundle or a 2D stand's picture; none for the kinds without one of their own.</summary>
    private static byte[]? BuildStand(DemoExhibitor e)
    {
        // The first worker to get here sets off the painting of all the logos and the others wait
        // for it. The search is by slug because Logos is sorted and does not follow the order of
        // Exhibitors.
        var logo = Logos.Single(l => l.Slug == e.Slug).Png;
        return e.Kind switch
        {
            10 => Bundles.BundleBuild.Build(BoothModel.Glb(logo, e.Palette), BoothModel.SettingsFor($"{OrganiserSite}/expositores/{e.Slug}"),
                BoothModel.Animator),
            11 => StandPainter.Paint(e.Brand, e.Tagline, logo, e.Palette),
            _ => null,
        };
    }

    private static IReadOnlyList<DemoLogo> PaintLogos()
    {
        var logos = new DemoLogo[Exhibitors.Length];
        // Each turn writes only its own slot, so the array needs no lock. The seed follows the
        // row's place, 1000 for the first and 1005 for the sixth, so moving a row changes the
        // seeds that logos are painted with.
        Parallel.For(0, Exhibitors.Length, i =>
        {
            var e = Exhibitors[i];
            logos[i] = new DemoLogo(e.Slug, LogoPainter.Paint(e.Brand, e.Tagline, e.Palette, seed: 1000 + i, e.StarPoints));
        });
        return [.. logos.OrderBy(l => l.Slug, StringComparer.Ordinal)];
    }

    /// <summary>A product's six table pictures (by their file's short name) and its own picture.</summary>
    private sealed record ProductPictures(IReadOnlyList<(string File, byte[] Png)> Tables, byte[] Picture);

    /// <summary>
    /// Only makes the pictures and stores nothing, so that products can be painted side by side on
    /// workers; SeedProductAsync stores them afterwards.
    /// </summary>
    private static ProductPictures Paint(DemoProduct p)
    {
        var code = Ean13.Complete(p.TwelveDigits);
        var e = Exhibitors.Single(x => x.Slug == p.Exhibitor);
        // The invariant culture, in spite of the name: G puts the decimal comma in itself, so 4.7
        // gives "4,7 g" whatever the server's culture.
        var es = CultureInfo.InvariantCulture;
        string G(double v) => v.ToString("0.0", es).Replace('.', ',') + " g";
        // Whole kilojoules at 4.184 to the kilocalorie: 61 kcal is 255.224 and shows as 255.
        var kj = (int)Math.Round(p.Kcal * 4.184);
        // The short file names are the keys SeedProductAsync reads back; one renamed or dropped
        // here makes its lookup throw. Some rows depend on the product: an age of 18 gives "Desde
        // 18 años", and a name containing "Pan", with that capital, gives gluten as the allergen.
        // Ingredient lines fill only the first column.
        var tables = new (string File, string Title, (string, string)[] Rows, string Note)[]
        {
            ("vn", "Valor nutricional", [("Energía", $"{kj} kJ / {p.Kcal} kcal"), ("Grasas", G(p.Fat)), ("Azúcares", G(p.Sugar)),
                ("Proteínas", G(p.Protein)), ("Sal", G(p.Salt))], "Valores medios por 100 g o 100 ml."),
            ("ma", "Medio ambiente", [("Envase", "100 % reciclable"), ("Huella de carbono", "0,8 kg CO₂e"), ("Agua", "Depuración propia"),
                ("Transporte", "Ruta optimizada")], "Datos de la memoria de sostenibilidad."),
            ("in", "Industria", [("Origen", p.Origin), ("Elaboración", "Planta propia"), ("Certificación", "ISO 22000"),
                ("Trazabilidad", "Lote a lote")], "Información facilitada por el fabricante."),
            ("rs", "Responsabilidad social", [("Empleo local", "92 %"), ("Comercio justo", "Sí"), ("Igualdad", "Plan vigente"),
                ("Donaciones", "Banco de alimentos")], "Compromisos verificados por auditoría externa."),
            ("em", "Edad mínima", [("Edad recomendada", p.MinimumAge == 0 ? "Todas las edades" : $"Desde {p.MinimumAge} años"),
                ("Alérgenos", p.Name.Contains("Pan", StringComparison.Ordinal) ? "Gluten" : "Consulte ingredientes")],
                "Consulte a su médico ante cualquier duda."),
            ("ci", "Ingredientes", [.. Wrap(p.Ingredients, 30).Select(line => (line, ""))], "Lista de ingredientes en orden decreciente."),
        };
        return new ProductPictures(
            [.. tables.Select(t => (t.File, TablePainter.Paint(t.Title, p.Name, t.Rows, e.Palette, t.Note)))],
            ProductPainter.Paint(p.Brand, p.Name, code, e.Palette));
    }

    private static async Task<string> SeedProductAsync(AdminOperations operations, DemoProduct p, ProductPictures painted, CancellationToken cancellationToken)
    {
        var code = Ean13.Complete(p.TwelveDigits);
        var exhibitor = await operations.ExhibitorAsync(p.Exhibitor, cancellationToken).ConfigureAwait(false);
        var references = new Dictionary<string, string>();
        foreach (var (file, png) in painted.Tables)
        {
            // The barcode and the short name keep the files apart, as in 8412345000010-vn.png; the
            // product's own picture below has the barcode alone.
            references[file] = await operations.SaveAssetAsync(exhibitor, $"{code}-{file}.png", png, cancellationToken).ConfigureAwait(false);
        }
        var picture = await operations.SaveAssetAsync(exhibitor, $"{code}.png", painted.Picture, cancellationToken).ConfigureAwait(false);
        var site = $"{OrganiserSite}/productos/{code}";
        // The order of the arguments matters: the tables vn and ci have a picture only, while each
        // of the four between them is followed by the address of its page.
        await operations.SaveProductAsync(exhibitor, code, p.Name, picture, new ProductTables(
            references["vn"], references["ma"], site + "/medio-ambiente", references["in"], site + "/industria",
            references["rs"], site + "/responsabilidad-social", references["em"], site + "/edad-minima", references["ci"]),
            OrganiserOwner.Instance, cancellationToken).ConfigureAwait(false);
        return code;
    }

    /// <summary>
    /// Breaks a text at its spaces into lines of at most width characters. A longer word stays
    /// whole on a line of its own, and an empty text gives no line. At width 30, "Harina de trigo,
    /// agua, masa madre, sal." gives "Harina de trigo, agua, masa" and "madre, sal.".
    /// </summary>
    private static IEnumerable<string> Wrap(string text, int width)
    {
        var line = new StringBuilder();
        foreach (var word in text.Split(' '))
        {
            // The 1 is the joining space: 27 + 6 + 1 is 34, over 30, so "madre," starts a new
            // line. The second test keeps an overlong first word from sending out an empty line.
            if (line.Length + word.Length + 1 > width && line.Length > 0)
            {
                yield return line.ToString();
                line.Clear();
            }
            line.Append(line.Length > 0 ? " " : "").Append(word);
        }
        // The loop sends a line only when the next word does not fit, so the last line is still
        // held here.
        if (line.Length > 0)
        {
            yield return line.ToString();
        }
    }
}

/// <summary>An exhibitor's logo picture.</summary>
public sealed record DemoLogo(string Slug, byte[] Png);

public sealed record DemoTarget(string Slug, string TargetId, string Name, int Kind);

/// <summary>
/// Barcodes are the full 13-digit codes; QrCodes are the references SaveAssetAsync answered, not
/// the pictures or their addresses.
/// </summary>
public sealed record DemoSummary(IReadOnlyList<DemoTarget> Targets, IReadOnlyList<string> Barcodes, IReadOnlyList<string> QrCodes);
