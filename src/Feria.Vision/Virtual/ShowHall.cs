using System.Numerics;
using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Vision.Virtual;

/// <summary>A product of the show as the hall prints it on a box: its barcode and name.</summary>
public sealed record ShowProduct(string Barcode, string Name);

/// <summary>A logo of the show: its name and picture (BGR).</summary>
public sealed record ShowLogo(string Name, Mat Picture);

/// <summary>
/// A hall that hangs every logo of a show and puts every product on a table, growing backwards with them. The
/// first logo is a banner on the front wall, two metres ahead of the start, large enough to be recognised at once;
/// the others hang on the side walls, left and right in turn; the tables stand in the middle behind the start,
/// six boxes each, their labels facing the back wall, where a QR poster hangs.
/// </summary>
public static class ShowHall
{
    /// <summary>More would make a hall nobody walks through; the rest of a larger show is left out.</summary>
    public const int MaxLogos = 48;

    public const int MaxProducts = 48;

    /// <summary>The name of the QR poster on the back wall.</summary>
    public const string QrPoster = "QR";

    public const double BannerWidth = 1.8;
    public const double PosterWidth = 1.4;
    public const double StartDistance = 2.0;
    private const double EyeHeight = 1.5;
    private const double PosterHeight = 1.55;
    private const double FirstSideZ = 1.4;
    private const double PosterSpacing = 2.4;
    private const int BoxesPerTable = 6;
    private const double BoxSpacing = 0.45;
    private const double TableWidth = 3.0;
    private const double FirstTableZ = -0.9;
    private const double TableSpacing = 2.8;
    private const double QrPosterWidth = 0.8;

    /// <summary>The hall's layout; the room owns the logos' pictures and disposes them with itself.</summary>
    /// <param name="qrAddress">What the QR poster on the back wall says; a box's QR code is its product page below it.</param>
    public static VirtualRoom Create(IReadOnlyList<ShowLogo> logos, IReadOnlyList<ShowProduct> products, string qrAddress)
    {
        ArgumentNullException.ThrowIfNull(logos);
        ArgumentNullException.ThrowIfNull(products);
        ArgumentException.ThrowIfNullOrEmpty(qrAddress);
        var hung = logos.Take(MaxLogos).ToList();
        var boxed = products.Where(p => CodeImages.IsEan13(p.Barcode)).Take(MaxProducts).ToList();
        var tableCount = (boxed.Count + BoxesPerTable - 1) / BoxesPerTable;
        var sideRows = hung.Count / 2;
        var back = Math.Min(VirtualRoom.FrontZ - (2 * VirtualRoom.HalfWidth), Math.Min(
            FirstSideZ - (Math.Max(0, sideRows - 1) * PosterSpacing) - 2.0,
            FirstTableZ - (Math.Max(0, tableCount - 1) * TableSpacing) - 2.2));
        var length = VirtualRoom.FrontZ - back;

        var posters = new List<Poster>();
        for (var i = 0; i < hung.Count; i++)
        {
            posters.Add(i == 0 ? new Poster(hung[0].Picture, RoomWall.Front, 0, PosterHeight, BannerWidth, hung[0].Name) : SidePoster(hung[i], i - 1, length));
        }
        posters.Add(new Poster(CodeImages.Qr(qrAddress, pixelsPerModule: 12), RoomWall.Back, 0, EyeHeight, QrPosterWidth, QrPoster));

        var tables = Enumerable.Range(0, Math.Max(1, tableCount)).Select(k => (FirstTableZ - (k * TableSpacing), TableWidth)).ToList();
        var boxes = boxed.Select((p, i) =>
        {
            var (table, place) = (i / BoxesPerTable, i % BoxesPerTable);
            var onTable = Math.Min(BoxesPerTable, boxed.Count - (table * BoxesPerTable));
            return new ProductBox(p.Name, p.Barcode, $"{qrAddress.TrimEnd('/')}/productos/{p.Barcode}", (place - ((onTable - 1) / 2.0)) * BoxSpacing, Table: table);
        });
        var start = new CameraPose(new Vector3(0, (float)EyeHeight, (float)(VirtualRoom.FrontZ - StartDistance)));
        return new VirtualRoom(posters, boxes, length, tables, start, ownsPictures: true);
    }

    // Side posters alternate left and right, rows going back from the front wall.
    private static Poster SidePoster(ShowLogo logo, int index, double length)
    {
        var z = FirstSideZ - (index / 2 * PosterSpacing);
        var middle = VirtualRoom.FrontZ - (length / 2);
        return index % 2 == 0
            ? new Poster(logo.Picture, RoomWall.Left, z - middle, PosterHeight, PosterWidth, logo.Name)
            : new Poster(logo.Picture, RoomWall.Right, middle - z, PosterHeight, PosterWidth, logo.Name);
    }
}
