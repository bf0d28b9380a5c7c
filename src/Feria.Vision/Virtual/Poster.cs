using OpenCvSharp;

namespace Feria.Vision.Virtual;

/// <summary>The room's four walls, named by where they stand seen from the camera's start (looking along +z).</summary>
public enum RoomWall
{
    Front,
    Right,
    Back,
    Left,
}

/// <summary>
/// A picture hung on a wall. <paramref name="Along"/> is the centre's offset from the wall's middle, to the right as
/// seen facing the wall; <paramref name="CentreHeight"/> is above the floor; the height follows the picture's aspect.
/// <paramref name="Name"/> is what the poster shows (an exhibitor's name), to find it by.
/// </summary>
public sealed record Poster(Mat Image, RoomWall Wall, double Along, double CentreHeight, double Width, string? Name = null);
