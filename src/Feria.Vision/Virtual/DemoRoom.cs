using OpenCvSharp;

namespace Feria.Vision.Virtual;

/// <summary>A ready room for the camera fallback: generated logos on the walls and two product boxes on the table.</summary>
public static class DemoRoom
{
    public static VirtualRoom Create(IReadOnlyList<Mat>? posterImages = null)
    {
        var images = posterImages ?? [SyntheticLogo.Create(1), SyntheticLogo.Create(2), SyntheticLogo.Create(3)];
        var walls = new[] { (RoomWall.Front, -1.2), (RoomWall.Front, 1.2), (RoomWall.Left, 0.0), (RoomWall.Right, 0.0), (RoomWall.Back, 0.0) };
        var posters = images.Select((image, i) => new Poster(image, walls[i % walls.Length].Item1, walls[i % walls.Length].Item2, 1.6, 0.8));
        ProductBox[] boxes =
        [
            new("Cereal", "7501031311309", "https://feria.example/productos/cereal", -0.4),
            new("Galletas", "4006381333931", "https://feria.example/productos/galletas", 0.35),
        ];
        return new VirtualRoom(posters, boxes);
    }
}
