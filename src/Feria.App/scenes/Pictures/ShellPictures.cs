/*
 * Holds the finished sprites of the main scene, painted through Painter with some of the marks and
 * scenes of Illustrations. The lists for pages sit behind Lazy and are painted when first read or
 * by PaintAll, whereas the single sprites are static properties painted when the type is
 * initialised. The public list properties only unwrap the Lazy fields, so calling PaintAll first
 * saves time later but is not required. The walkthrough and the instructions have four pages each,
 * and that count recurs in several places that have to agree.
 */
using Feria.Engine.Media;
using SkiaSharp;
using static Feria.App.Scenes.Pictures.Painter;
using static Feria.App.Scenes.Pictures.Theme;

namespace Feria.App.Scenes.Pictures;

/// <summary>
/// Every picture of the main scene, drawn once per run: the pagers' pages, the mode badges, the torch faces, the
/// icons and the placeholders. Pictures are never changed after drawing, so every load of the scene shares them.
/// </summary>
internal static class ShellPictures
{
    /// <summary>
    /// One sprite per page, in the order of WalkTexts; the number in the name is the page's index
    /// from 0.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Sprite>> WalkPictures = new(() =>
    [
        Paint("walk-picture-0", Illustrations.Width, Illustrations.Height, Illustrations.Fair),
        Paint("walk-picture-1", Illustrations.Width, Illustrations.Height, Illustrations.ScanLogo),
        Paint("walk-picture-2", Illustrations.Width, Illustrations.Height, Illustrations.Products),
        Paint("walk-picture-3", Illustrations.Width, Illustrations.Height, Illustrations.Codes),
    ]);

    /// <summary>
    /// Follows the same page order as StepBadges, so the first picture here goes with the badge for
    /// step 1.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Sprite>> InstructionPictures = new(() =>
    [
        Paint("instruction-picture-0", Illustrations.Width, Illustrations.Height, Illustrations.ScanLogo),
        Paint("instruction-picture-1", Illustrations.Width, Illustrations.Height, Illustrations.Stand),
        Paint("instruction-picture-2", Illustrations.Width, Illustrations.Height, Illustrations.Products),
        Paint("instruction-picture-3", Illustrations.Width, Illustrations.Height, Illustrations.Touch),
    ]);

    /// <summary>Title and line of each walkthrough page, drawn as its text picture.</summary>
    public static readonly IReadOnlyList<(string Title, string Line)> WalkTexts =
    [
        ("Bienvenido a la Feria", "Recorre los stands de la feria virtual desde tu teléfono."),
        ("Escanea los logotipos", "Apunta la cámara al logotipo de un expositor y su stand aparecerá."),
        ("Descubre sus productos", "Mira el catálogo del stand, toma una captura y compártela."),
        ("Lee códigos QR y de barras", "Conoce la información de cada producto al escanear su código."),
    ];

    /// <summary>
    /// The picture is 150 high. The line's first baseline is at 92 and the next at 122; a third
    /// would land at 152, below the edge, so a Line has to fit in two rows of 430.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Sprite>> WalkTextPictures = new(() =>
        [.. WalkTexts.Select((text, page) => Paint($"walk-text-{page}", 480, 150, c =>
        {
            using var title = Bold(32);
            TextWithin(c, text.Title, 240, 44, 450, title, Indigo);
            Paragraph(c, text.Line, 240, 92, 430, 30, Regular(21), Ink);
        }))]);

    /// <summary>
    /// The range has to match the number of walkthrough pages, and Dots draws its four marks by a
    /// count of its own.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Sprite>> WalkDots = new(() => [.. Enumerable.Range(0, 4).Select(page => Dots("walk-section", page))]);

    private static readonly Lazy<IReadOnlyList<Sprite>> StepBadges = new(() =>
        [.. Enumerable.Range(0, 4).Select(page => Paint($"instruction-section-{page}", 220, 48, c =>
        {
            using var pill = Fill(Teal);
            RoundRect(c, 2, 2, 216, 44, 22, pill);
            // Pages count from 0 and the text from 1, so page 2 reads "Paso 3 de 4". The 4 is
            // plain text and does not follow the range above.
            Text(c, $"Paso {page + 1} de 4", 110, 32, Bold(22), White);
        }))]);

    /// <summary>Paints every picture now, several at a time, so that the scene's first build finds them ready.</summary>
    public static void PaintAll() => Parallel.Invoke(
        () => _ = WalkPictures.Value,
        () => _ = InstructionPictures.Value,
        () => _ = WalkTextPictures.Value,
        () => _ = WalkDots.Value,
        () => _ = StepBadges.Value);

    public static IReadOnlyList<Sprite> WalkthroughPictures => WalkPictures.Value;

    public static IReadOnlyList<Sprite> WalkthroughSections => WalkDots.Value;

    public static IReadOnlyList<Sprite> WalkthroughTexts => WalkTextPictures.Value;

    public static IReadOnlyList<Sprite> InstructionImages => InstructionPictures.Value;

    public static IReadOnlyList<Sprite> InstructionSections => StepBadges.Value;

    /// <summary>
    /// Painted by the type's static initialiser, like the other single sprites below, so the first
    /// use of a static field of this class pays for them together.
    /// </summary>
    public static Sprite NextFace { get; } = Pill("next-face", "Siguiente  ›", Teal);

    public static Sprite StartFace { get; } = Pill("start-face", "¡Empezar!", Coral);

    // Filled like the other two; the header behind it is indigo.
    public static Sprite ArBadge { get; } = Badge("badge-ar", "Modo AR", Mist, (c, x, y) => Illustrations.Logo(c, x, y, 13), Ink);

    /// <summary>
    /// The white card of 28 leaves 3 around the mark of 22, so the dark cells stand out from the
    /// teal pill.
    /// </summary>
    public static Sprite QrBadge { get; } = Badge("badge-qr", "Modo QR", Teal, (c, x, y) =>
    {
        using var back = Fill(White);
        RoundRect(c, x - 14, y - 14, 28, 28, 4, back);
        Illustrations.QrMark(c, x, y, 22, Ink);
    });

    /// <summary>
    /// BarsMark wants a top left corner, so half of the 22 by 16 mark is taken off the centre. The
    /// card of 30 by 24 leaves 4 around it.
    /// </summary>
    public static Sprite BarcodeBadge { get; } = Badge("badge-barcode", "Barras", Coral, (c, x, y) =>
    {
        using var back = Fill(White);
        RoundRect(c, x - 15, y - 12, 30, 24, 4, back);
        Illustrations.BarsMark(c, x - 11, y - 8, 22, 16, Ink);
    });

    public static Sprite TorchOn { get; } = Torch("torch-on", lit: true);

    public static Sprite TorchOff { get; } = Torch("torch-off", lit: false);

    /// <summary>A disc, tinted by whoever shows it: the backdrop of the recognition status and its activity dot.</summary>
    public static Sprite Disc { get; } = Paint("disc", 64, 64, c =>
    {
        // Radius 31 in a square of 64 leaves one pixel on each side, so the smoothed edge is not
        // cut off.
        using var fill = Fill(White);
        c.DrawCircle(32, 32, 31, fill);
    });

    /// <summary>The recognition status: a viewfinder round a logo's mark, white so that its tint tells on or off.</summary>
    public static Sprite RecognitionIcon { get; } = Paint("icon-recognition", 64, 64, c =>
    {
        using var pen = Stroke(White, 5);
        // x and y are a corner; dx and dy point inwards from it. (54, 10, -1, 1) draws one arm to
        // (40, 10) and one to (54, 24).
        foreach (var (x, y, dx, dy) in new[] { (10f, 10f, 1f, 1f), (54f, 10f, -1f, 1f), (54f, 54f, -1f, -1f), (10f, 54f, 1f, -1f) })
        {
            c.DrawLine(x, y, x + 14 * dx, y, pen);
            c.DrawLine(x, y, x, y + 14 * dy, pen);
        }
        using var mark = Fill(White);
        c.DrawCircle(32, 32, 9, mark);
    });

    public static Sprite MenuIcon { get; } = Paint("icon-menu", 64, 64, c =>
    {
        using var pen = Stroke(White, 6);
        foreach (var y in new[] { 20f, 32f, 44f })
        {
            c.DrawLine(14, y, 50, y, pen);
        }
    });

    /// <summary>
    /// Ink keeps the cross visible on the cream and white panels where the product view puts it;
    /// the menu and back icons are white.
    /// </summary>
    public static Sprite CloseIcon { get; } = Paint("icon-close", 64, 64, c =>
    {
        using var pen = Stroke(Ink, 6);
        c.DrawLine(18, 18, 46, 46, pen);
        c.DrawLine(46, 18, 18, 46, pen);
    });

    public static Sprite BackIcon { get; } = Paint("icon-back", 64, 64, c =>
    {
        using var pen = Stroke(White, 6);
        c.DrawLine(38, 16, 22, 32, pen);
        c.DrawLine(22, 32, 38, 48, pen);
    });

    public static Sprite AppLogo { get; } = Paint("app-logo", 220, 64, c =>
    {
        Illustrations.Logo(c, 32, 32, 26);
        // The disc ends at 58, so left alignment at 70 keeps the word 12 clear of it whatever the
        // word's width.
        Text(c, "Feria", 70, 44, Bold(34), White, SKTextAlign.Left);
    });

    /// <summary>The product logo shown until a product's own arrives.</summary>
    public static Sprite DefaultProductLogo { get; } = Paint("default-product-logo", 256, 256, c =>
    {
        using var card = Fill(Mist);
        RoundRect(c, 8, 8, 240, 240, 28, card);
        using var box = Stroke(Indigo.WithAlpha(150), 8);
        RoundRect(c, 78, 60, 100, 100, 12, box);
        c.DrawLine(78, 92, 178, 92, box);
        Text(c, "Sin logotipo", 128, 206, Bold(24), Indigo.WithAlpha(170));
    });

    /// <summary>The stand picture shown before a stand image arrives.</summary>
    public static Sprite StandPlaceholder { get; } = Paint("stand-placeholder", 480, 300, c =>
    {
        using var card = Fill(Mist);
        RoundRect(c, 0, 0, 480, 300, 24, card);
        c.Save();
        // Stand is laid out for a height of 360 and this picture has 300. Moving it up by 30
        // centres it and cuts the same 30 off the top and the bottom.
        c.Translate(0, -30);
        Illustrations.Stand(c);
        c.Restore();
    });

    public static Sprite SpinnerRing { get; } = Paint("spinner", 96, 96, c =>
    {
        using var track = Stroke(White.WithAlpha(70), 10);
        c.DrawCircle(48, 48, 36, track);
        using var arc = Stroke(Coral, 10);
        // The bounds 12 to 84 give the centre and radius of the track, so the arc lies exactly on
        // it. Skia counts degrees clockwise from three o'clock: the arc starts at the top and ends
        // 20 degrees past the right.
        c.DrawArc(new SKRect(12, 12, 84, 84), -90, 110, false, arc);
    });

    /// <summary>
    /// Draws four marks in a row, with the one for page wide and coral. For page 1 they span 14 to
    /// 30, 42 to 86, 98 to 114 and 126 to 142. The row is equally long for pages 0 to 3; another
    /// number would leave no mark wide.
    /// </summary>
    private static Sprite Dots(string name, int page) => Paint($"{name}-{page}", 160, 24, c =>
    {
        var x = 14f;
        for (var i = 0; i < 4; i++)
        {
            var wide = i == page;
            using var dot = Fill(wide ? Coral : Mist);
            RoundRect(c, x, 4, wide ? 44 : 16, 16, 8, dot);
            x += (wide ? 44 : 16) + 12;
        }
    });

    /// <summary>
    /// The shadow has the pill's shape, 6 lower, and is drawn first, so only its lower rim shows;
    /// it ends at 78, inside the height of 80. Radius 35 is half of 70, which makes the ends full
    /// half circles.
    /// </summary>
    private static Sprite Pill(string name, string text, SKColor colour) => Paint(name, 300, 80, c =>
    {
        using var shadow = Fill(Ink.WithAlpha(40));
        RoundRect(c, 4, 8, 292, 70, 35, shadow);
        using var pill = Fill(colour);
        RoundRect(c, 4, 2, 292, 70, 35, pill);
        Text(c, text, 150, 48, Bold(28), White);
    });

    /// <summary>
    /// icon is called with the centre it should draw around, (30, 28). The text begins at 54, so an
    /// icon may reach 24 to the right before the two touch. A null textColour means white, so a
    /// pale badge such as the AR one has to pass its own.
    /// </summary>
    private static Sprite Badge(string name, string text, SKColor colour, Action<SKCanvas, float, float> icon, SKColor? textColour = null) =>
        Paint(name, 260, 56, c =>
        {
            using var pill = Fill(colour);
            RoundRect(c, 2, 2, 256, 52, 26, pill);
            icon(c, 30, 28);
            Text(c, text, 54, 36, Bold(22), textColour ?? White, SKTextAlign.Left);
        });

    /// <summary>
    /// The disc and the bolt swap tones between the states: a yellow disc with a dark bolt when
    /// lit, a translucent dark disc with a white bolt when not.
    /// </summary>
    private static Sprite Torch(string name, bool lit) => Paint(name, 96, 96, c =>
    {
        if (lit)
        {
            // Painted before the disc, which covers its middle and leaves a rim of 10, from radius
            // 36 to 46.
            using var glow = Fill(Sun.WithAlpha(90));
            c.DrawCircle(48, 48, 46, glow);
        }
        using var disc = Fill(lit ? Sun : Ink.WithAlpha(200));
        c.DrawCircle(48, 48, 36, disc);
        using var bolt = Fill(lit ? Ink : White);
        using var path = new SKPathBuilder();
        path.MoveTo(54, 20);
        path.LineTo(32, 52);
        path.LineTo(46, 52);
        path.LineTo(40, 76);
        path.LineTo(64, 42);
        path.LineTo(50, 42);
        path.Close();
        using var built = path.Detach();
        c.DrawPath(built, bolt);
    });
}
