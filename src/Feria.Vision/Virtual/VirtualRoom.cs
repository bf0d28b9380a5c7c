using System.Numerics;
using Feria.Engine.Spatial;
using OpenCvSharp;

namespace Feria.Vision.Virtual;

/// <summary>
/// An exhibition hall 6 m wide and 2.6 m high: its front wall at z = +3, its back wall <see cref="Length"/> metres
/// behind, posters on its walls and tables with product boxes. The surfaces are built once; the posters' pictures
/// stay the caller's.
/// </summary>
public sealed class VirtualRoom : IDisposable
{
    public const double HalfWidth = 3;
    public const double FrontZ = 3;
    public const double CeilingHeight = 2.6;
    public const double TableHeight = 0.75;
    public const double TableCentreZ = 1.0;
    public const double TableWidth = 1.8;
    private const double TableDepth = 0.8;
    private const float PosterGap = 0.004f;
    private const float LampHeight = 2.4f;

    private readonly List<Mat> _ownedTextures = [];
    private readonly Dictionary<Poster, Vector3> _posterCentres = [];
    private readonly Dictionary<ProductBox, (Vector3 Front, Vector3 Side)> _boxFaces = [];
    private readonly CameraPose _start;

    /// <param name="length">Front to back, in metres; at least as wide as the hall.</param>
    /// <param name="tables">Each table's centre (z) and width; none: one table at <see cref="TableCentreZ"/>.</param>
    /// <param name="start">Where a camera in this room starts; none: in the back half, looking at the first table.</param>
    /// <param name="ownsPictures">The posters' pictures are the room's, disposed with it.</param>
    public VirtualRoom(IEnumerable<Poster> posters, IEnumerable<ProductBox> boxes, double length = 2 * HalfWidth,
        IReadOnlyList<(double CentreZ, double Width)>? tables = null, CameraPose? start = null, bool ownsPictures = false)
    {
        ArgumentNullException.ThrowIfNull(posters);
        ArgumentNullException.ThrowIfNull(boxes);
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 2 * HalfWidth);
        Length = length;
        Tables = tables ?? [(TableCentreZ, TableWidth)];
        Posters = posters.ToList();
        Boxes = boxes.ToList();
        if (Boxes.FirstOrDefault(b => b.Table < 0 || b.Table >= Tables.Count) is { } lost)
        {
            throw new ArgumentException($"The box {lost.Name} stands on no table of this room.", nameof(boxes));
        }
        var surfaces = new List<Surface>();
        AddShell(surfaces);
        foreach (var poster in Posters)
        {
            surfaces.Add(PosterSurface(poster));
            if (ownsPictures)
            {
                _ownedTextures.Add(poster.Image);
            }
        }

        Fixed = surfaces;
        Furniture = [.. Tables.Select((_, i) => ((IReadOnlyList<Surface>)TableSurfaces(i),
            (IReadOnlyList<IReadOnlyList<Surface>>)[.. Boxes.Where(b => b.Table == i).Select(BoxSurfaceSet)]))];
        _start = start ?? new CameraPose(new Vector3(0, 1.5f, -1.5f), 0, -10);
    }

    public double Length { get; }

    /// <summary>The z of the back wall.</summary>
    public double BackZ => FrontZ - Length;

    public IReadOnlyList<(double CentreZ, double Width)> Tables { get; }

    public IReadOnlyList<Poster> Posters { get; }

    public IReadOnlyList<ProductBox> Boxes { get; }

    /// <summary>Where a camera standing in this room starts.</summary>
    public CameraPose StartPose => new(_start.Position, _start.HeadingDegrees, _start.PitchDegrees);

    /// <summary>
    /// The lamp that lights a point: a row of lamps runs under the ceiling's middle line, the nearest lights it;
    /// a 6 m room has one, in its middle.
    /// </summary>
    internal Vector3 LampFor(Vector3 point) =>
        new(0, LampHeight, (float)Math.Clamp(point.Z, BackZ + HalfWidth, FrontZ - HalfWidth));

    /// <summary>Walls, floor, ceiling and posters, in drawing order.</summary>
    internal IReadOnlyList<Surface> Fixed { get; }

    /// <summary>Each table's faces and the faces of each box on it; drawn far to near after the fixed surfaces.</summary>
    internal IReadOnlyList<(IReadOnlyList<Surface> Table, IReadOnlyList<IReadOnlyList<Surface>> Boxes)> Furniture { get; }

    /// <summary>The centre of a poster of this room, to point the camera at.</summary>
    public Vector3 CentreOf(Poster poster) => _posterCentres[poster];

    /// <summary>The way a poster faces, into the room.</summary>
    public static Vector3 FacingOf(Poster poster)
    {
        ArgumentNullException.ThrowIfNull(poster);
        return Vector3.Cross(Vector3.Normalize(WallAcross(poster.Wall)), -Axes.Up);
    }

    /// <summary>A pose <paramref name="distance"/> metres in front of a poster's centre, looking straight at it.</summary>
    public CameraPose InFrontOf(Poster poster, double distance)
    {
        var pose = new CameraPose(CentreOf(poster) + (FacingOf(poster) * (float)distance));
        pose.LookAt(CentreOf(poster));
        return pose;
    }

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

    private void AddShell(List<Surface> surfaces)
    {
        var (s, h, f, l) = ((float)HalfWidth, (float)CeilingHeight, (float)FrontZ, (float)Length);
        var width = (float)(2 * HalfWidth);
        surfaces.Add(new Surface(new Vector3(-s, 0, f), new Vector3(width, 0, 0), new Vector3(0, 0, -l), null, new Scalar(70, 90, 110)));
        surfaces.Add(new Surface(new Vector3(-s, h, f - l), new Vector3(width, 0, 0), new Vector3(0, 0, l), null, new Scalar(235, 235, 235)));
        foreach (var wall in Enum.GetValues<RoomWall>())
        {
            var colour = wall is RoomWall.Front or RoomWall.Back ? new Scalar(200, 215, 225) : new Scalar(185, 200, 215);
            surfaces.Add(new Surface(WallTopLeft(wall), Across(wall), new Vector3(0, -h, 0), null, colour));
        }
    }

    /// <summary>Top-left corner of a wall seen from inside.</summary>
    private Vector3 WallTopLeft(RoomWall wall)
    {
        var (s, h, f, b) = ((float)HalfWidth, (float)CeilingHeight, (float)FrontZ, (float)BackZ);
        return wall switch
        {
            RoomWall.Front => new Vector3(-s, h, f),
            RoomWall.Right => new Vector3(s, h, f),
            RoomWall.Back => new Vector3(s, h, b),
            _ => new Vector3(-s, h, b),
        };
    }

    /// <summary>The vector along a wall's top edge to the right, seen from inside.</summary>
    private Vector3 Across(RoomWall wall) => Vector3.Normalize(WallAcross(wall)) *
        (float)(wall is RoomWall.Front or RoomWall.Back ? 2 * HalfWidth : Length);

    private static Vector3 WallAcross(RoomWall wall) => wall switch
    {
        RoomWall.Front => Vector3.UnitX,
        RoomWall.Right => -Vector3.UnitZ,
        RoomWall.Back => -Vector3.UnitX,
        _ => Vector3.UnitZ,
    };

    private Surface PosterSurface(Poster poster)
    {
        if (poster.Image is null || poster.Image.Empty())
        {
            throw new ArgumentException("A poster needs a picture.", nameof(poster));
        }

        var across = Across(poster.Wall);
        var right = Vector3.Normalize(across);
        var height = poster.Width * poster.Image.Rows / poster.Image.Cols;
        var centre = WallTopLeft(poster.Wall) + (right * (float)((across.Length() / 2) + poster.Along))
            - (Axes.Up * (float)(CeilingHeight - poster.CentreHeight)) + (FacingOf(poster) * PosterGap);
        _posterCentres[poster] = centre;
        var topLeft = centre - (right * (float)(poster.Width / 2)) + (Axes.Up * (float)(height / 2));
        return new Surface(topLeft, right * (float)poster.Width, new Vector3(0, (float)-height, 0), poster.Image, Scalar.White);
    }

    private List<Surface> TableSurfaces(int table)
    {
        var (z, w) = ((float)Tables[table].CentreZ, (float)Tables[table].Width);
        var (d, h) = ((float)TableDepth, (float)TableHeight);
        var wood = new Scalar(60, 105, 150);
        return
        [
            new Surface(new Vector3(-w / 2, h, z + (d / 2)), new Vector3(w, 0, 0), new Vector3(0, 0, -d), null, wood),
            new Surface(new Vector3(-w / 2, h, z - (d / 2)), new Vector3(w, 0, 0), new Vector3(0, -h, 0), null, wood.Times(0.8)),
            new Surface(new Vector3(w / 2, h, z - (d / 2)), new Vector3(0, 0, d), new Vector3(0, -h, 0), null, wood.Times(0.7)),
            new Surface(new Vector3(-w / 2, h, z + (d / 2)), new Vector3(0, 0, -d), new Vector3(0, -h, 0), null, wood.Times(0.7)),
            new Surface(new Vector3(w / 2, h, z + (d / 2)), new Vector3(-w, 0, 0), new Vector3(0, -h, 0), null, wood.Times(0.75)),
        ];
    }

    private IReadOnlyList<Surface> BoxSurfaceSet(ProductBox box)
    {
        var (x, w, h, d) = ((float)box.Along, (float)box.Width, (float)box.Height, (float)box.Depth);
        var (top, zc) = ((float)TableHeight + h, (float)Tables[box.Table].CentreZ - (float)(TableDepth / 4));
        var colour = BoxColour(box.Name);
        var front = Own(ProductTextures.Front(box, colour));
        var side = Own(ProductTextures.Side(box, colour));
        _boxFaces[box] = (new Vector3(x, top - (h / 2), zc - (d / 2)), new Vector3(x + (w / 2), top - (h / 2), zc));
        return
        [
            new Surface(new Vector3(x - (w / 2), top, zc - (d / 2)), new Vector3(w, 0, 0), new Vector3(0, -h, 0), front, colour),
            new Surface(new Vector3(x + (w / 2), top, zc - (d / 2)), new Vector3(0, 0, d), new Vector3(0, -h, 0), side, colour),
            new Surface(new Vector3(x - (w / 2), top, zc + (d / 2)), new Vector3(0, 0, -d), new Vector3(0, -h, 0), null, colour.Times(0.8)),
            new Surface(new Vector3(x + (w / 2), top, zc + (d / 2)), new Vector3(-w, 0, 0), new Vector3(0, -h, 0), null, colour.Times(0.75)),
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
