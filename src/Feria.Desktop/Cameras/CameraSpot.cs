using System.Numerics;
using Feria.Vision.Virtual;

namespace Feria.Desktop.Cameras;

/// <summary>A place in the virtual camera's room to stand at, as a visitor walks up to something.</summary>
public abstract record CameraSpot
{
    /// <summary>Where the camera starts.</summary>
    public sealed record Start : CameraSpot;

    /// <summary>In front of a poster, by its name (an exhibitor's, or "QR") or its number from 1, looking at it.</summary>
    public sealed record Poster(string Which, double Metres) : CameraSpot;

    /// <summary>Before a product box, by its barcode or number from 1: its label, or its side's QR code.</summary>
    public sealed record Box(string Which, bool Side) : CameraSpot;

    public const double DefaultPosterMetres = 1.5;
    private const float BoxMetres = 0.42f;

    /// <summary>The pose of this spot in the room; none when the room has no such poster or box.</summary>
    public CameraPose? In(VirtualRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        switch (this)
        {
            case Start:
                return room.StartPose;
            case Poster poster when Find(room.Posters, poster.Which, p => p.Name) is { } found:
                return room.InFrontOf(found, poster.Metres);
            case Box box when Find(room.Boxes, box.Which, b => b.Ean13) is { } found:
                var face = box.Side ? room.SideOf(found) : room.FrontOf(found);
                var pose = new CameraPose(face + (box.Side ? new Vector3(BoxMetres, 0.08f, 0) : new Vector3(0, 0.08f, -BoxMetres)));
                pose.LookAt(face);
                return pose;
            default:
                return null;
        }
    }

    private static T? Find<T>(IReadOnlyList<T> items, string which, Func<T, string?> name) where T : class =>
        int.TryParse(which, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)
            && number >= 1 && number <= items.Count
            ? items[number - 1]
            : items.FirstOrDefault(item => string.Equals(name(item), which, StringComparison.Ordinal));
}
