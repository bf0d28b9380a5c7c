using System.Numerics;
using Feria.Engine.Spatial;
using OpenCvSharp;

namespace Feria.Vision.Virtual;

/// <summary>
/// A 6 m × 6 m exhibition room, 2.6 m high, centred on the origin: posters on its walls and a table with product
/// boxes in front of the camera's start. The surfaces are built once; the posters' pictures stay the caller's.
/// </summary>
public sealed class VirtualRoom : IDisposable
{
    public const double HalfSize = 3;
    public const double CeilingHeight = 2.6;
    public const double TableHeight = 0.75;
    public const double TableCentreZ = 1.0;
    private const double TableWidth = 1.8;
    private const double TableDepth = 0.8;
    private const float PosterGap = 0.004f;

    private readonly List<Mat> _ownedTextures = [];
    private readonly Dictionary<Poster, Vector3> _posterCentres = [];
    private readonly Dictionary<ProductBox, (Vector3 Front, Vector3 Side)> _boxFaces = [];

    public VirtualRoom(IEnumerable<Poster> posters, IEnumerable<ProductBox> boxes)
    {
        ArgumentNullException.ThrowIfNull(posters);
        ArgumentNullException.ThrowIfNull(boxes);
        Posters = posters.ToList();
        Boxes = boxes.ToList();
        var surfaces = new List<Surface>();
        AddShell(surfaces);
        foreach (var poster in Posters)
        {
            surfaces.Add(PosterSurface(poster));
        }

        AddTable(surfaces);
        Fixed = surfaces;
        BoxSurfaces = Boxes.Select(BoxSurfaceSet).ToList();
    }

    public IReadOnlyList<Poster> Posters { get; }

    public IReadOnlyList<ProductBox> Boxes { get; }

    /// <summary>Walls, floor, ceiling, posters and the table, in drawing order.</summary>
    internal IReadOnlyList<Surface> Fixed { get; }

    /// <summary>Each box's faces; boxes are drawn far to near after the fixed surfaces.</summary>
    internal IReadOnlyList<IReadOnlyList<Surface>> BoxSurfaces { get; }

    /// <summary>The centre of a poster of this room, to point the camera at.</summary>
    public Vector3 CentreOf(Poster poster) => _posterCentres[poster];

    /// <summary>The centre of a box's front face (its barcode label).</summary>
    public Vector3 FrontOf(ProductBox box) => _boxFaces[box].Front;

    /// <summary>The centre of a box's right side (its QR code).</summary>
    public Vector3 SideOf(ProductBox box) => _boxFaces[box].Side;

    public void Dispose()
    {
        foreach (var texture in _ownedTextures)
        {
            texture.Dispose();
        }

        _ownedTextures.Clear();
    }

    private static void AddShell(List<Surface> surfaces)
    {
        var (s, h) = ((float)HalfSize, (float)CeilingHeight);
        var width = (float)(2 * HalfSize);
        surfaces.Add(new Surface(new Vector3(-s, 0, s), new Vector3(width, 0, 0), new Vector3(0, 0, -width), null, new Scalar(70, 90, 110)));
        surfaces.Add(new Surface(new Vector3(-s, h, -s), new Vector3(width, 0, 0), new Vector3(0, 0, width), null, new Scalar(235, 235, 235)));
        foreach (var wall in Enum.GetValues<RoomWall>())
        {
            var (topLeft, across) = WallFrame(wall);
            var colour = wall is RoomWall.Front or RoomWall.Back ? new Scalar(200, 215, 225) : new Scalar(185, 200, 215);
            surfaces.Add(new Surface(topLeft, across, new Vector3(0, -h, 0), null, colour));
        }
    }

    /// <summary>Top-left corner of a wall seen from inside, and the vector along its top edge to the right.</summary>
    private static (Vector3 TopLeft, Vector3 Across) WallFrame(RoomWall wall)
    {
        var (s, h) = ((float)HalfSize, (float)CeilingHeight);
        var width = (float)(2 * HalfSize);
        return wall switch
        {
            RoomWall.Front => (new Vector3(-s, h, s), new Vector3(width, 0, 0)),
            RoomWall.Right => (new Vector3(s, h, s), new Vector3(0, 0, -width)),
            RoomWall.Back => (new Vector3(s, h, -s), new Vector3(-width, 0, 0)),
            _ => (new Vector3(-s, h, -s), new Vector3(0, 0, width)),
        };
    }

    private Surface PosterSurface(Poster poster)
    {
        if (poster.Image is null || poster.Image.Empty())
        {
            throw new ArgumentException("A poster needs a picture.", nameof(poster));
        }

        var (wallTopLeft, across) = WallFrame(poster.Wall);
        var right = Vector3.Normalize(across);
        var inward = Vector3.Cross(right, -Axes.Up);
        var height = poster.Width * poster.Image.Rows / poster.Image.Cols;
        var centre = wallTopLeft + (right * (float)(HalfSize + poster.Along))
            - (Axes.Up * (float)(CeilingHeight - poster.CentreHeight)) + (inward * PosterGap);
        _posterCentres[poster] = centre;
        var topLeft = centre - (right * (float)(poster.Width / 2)) + (Axes.Up * (float)(height / 2));
        return new Surface(topLeft, right * (float)poster.Width, new Vector3(0, (float)-height, 0), poster.Image, Scalar.White);
    }

    private static void AddTable(List<Surface> surfaces)
    {
        var (w, d, h, z) = ((float)TableWidth, (float)TableDepth, (float)TableHeight, (float)TableCentreZ);
        var wood = new Scalar(60, 105, 150);
        surfaces.Add(new Surface(new Vector3(-w / 2, h, z + (d / 2)), new Vector3(w, 0, 0), new Vector3(0, 0, -d), null, wood));
        surfaces.Add(new Surface(new Vector3(-w / 2, h, z - (d / 2)), new Vector3(w, 0, 0), new Vector3(0, -h, 0), null, wood.Times(0.8)));
        surfaces.Add(new Surface(new Vector3(w / 2, h, z - (d / 2)), new Vector3(0, 0, d), new Vector3(0, -h, 0), null, wood.Times(0.7)));
        surfaces.Add(new Surface(new Vector3(-w / 2, h, z + (d / 2)), new Vector3(0, 0, -d), new Vector3(0, -h, 0), null, wood.Times(0.7)));
    }

    private IReadOnlyList<Surface> BoxSurfaceSet(ProductBox box)
    {
        var (x, w, h, d) = ((float)box.Along, (float)box.Width, (float)box.Height, (float)box.Depth);
        var (top, zc) = ((float)TableHeight + h, (float)TableCentreZ - (float)(TableDepth / 4));
        var colour = BoxColour(box.Name);
        var front = Own(ProductTextures.Front(box, colour));
        var side = Own(ProductTextures.Side(box, colour));
        _boxFaces[box] = (new Vector3(x, top - (h / 2), zc - (d / 2)), new Vector3(x + (w / 2), top - (h / 2), zc));
        return
        [
            new Surface(new Vector3(x - (w / 2), top, zc - (d / 2)), new Vector3(w, 0, 0), new Vector3(0, -h, 0), front, colour),
            new Surface(new Vector3(x + (w / 2), top, zc - (d / 2)), new Vector3(0, 0, d), new Vector3(0, -h, 0), side, colour),
            new Surface(new Vector3(x - (w / 2), top, zc + (d / 2)), new Vector3(0, 0, -d), new Vector3(0, -h, 0), null, colour.Times(0.8)),
            new Surface(new Vector3(x - (w / 2), top, zc + (d / 2)), new Vector3(w, 0, 0), new Vector3(0, 0, -d), null, colour),
        ];
    }

    private Mat Own(Mat texture)
    {
        _ownedTextures.Add(texture);
        return texture;
    }

    private static Scalar BoxColour(string name)
    {
        var hash = name.Aggregate(17, (acc, c) => unchecked((acc * 31) + c));
        var palette = new[] { new Scalar(60, 160, 230), new Scalar(90, 200, 120), new Scalar(200, 120, 70), new Scalar(160, 90, 200) };
        return palette[(hash & int.MaxValue) % palette.Length];
    }
}
