using Feria.Vision.Cameras;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Desktop.Cameras;

/// <summary>Opens the camera the command line chose; one that cannot be opened gives way to the virtual camera.</summary>
public static class CameraOpening
{
    // The demo room has five places for posters.
    private const int PosterPlaces = 5;

    // The room's places for posters: two on the front wall, one on each other wall.
    private static readonly (RoomWall Wall, double Along)[] PosterPlacesInRoom =
        [(RoomWall.Front, -1.2), (RoomWall.Front, 1.2), (RoomWall.Left, 0.0), (RoomWall.Right, 0.0), (RoomWall.Back, 0.0)];

    // Boxes on the table, left to right.
    private static readonly double[] BoxPlaces = [-0.4, 0.35];

    /// <param name="posters">Pictures (PNG or JPEG files) hung in the virtual camera's room (the demo show's logos); none: generated logos.</param>
    /// <param name="productCodes">Barcodes printed on the room's product boxes (the demo show's products); none: the room's own.</param>
    /// <param name="tell">Where the visitor reads why the chosen camera is not used.</param>
    public static ICameraSource Open(CameraChoice choice, IReadOnlyList<byte[]> posters, IReadOnlyList<string> productCodes, Action<string> tell)
    {
        ArgumentNullException.ThrowIfNull(choice);
        ArgumentNullException.ThrowIfNull(posters);
        ArgumentNullException.ThrowIfNull(tell);
        try
        {
            switch (choice)
            {
                case CameraChoice.Webcam webcam:
                    return new WebcamSource(webcam.Device);
                case CameraChoice.File file:
                    return new FileSource(file.Path);
            }
        }
        catch (CameraOpenException error)
        {
            tell(error.UserMessage);
        }
        return OpenVirtual(posters, productCodes);
    }

    public static VirtualCamera OpenVirtual(IReadOnlyList<byte[]> pictures, IReadOnlyList<string>? productCodes = null)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        productCodes ??= [];
        var posters = new List<Mat>();
        foreach (var picture in pictures.Take(PosterPlaces))
        {
            var image = Cv2.ImDecode(picture, ImreadModes.Color);
            if (image.Empty())
            {
                image.Dispose();
                continue;
            }
            posters.Add(image);
        }
        var room = posters.Count > 0 && productCodes.Count > 0 ? ShowRoom(posters, productCodes) : DemoRoom.Create(posters.Count > 0 ? posters : null);
        // Upright, as a phone is held in the portrait window.
        return new VirtualCamera(room, width: 480, height: 640);
    }

    /// <summary>The demo show's logos on the walls and its first products on the table, each box's QR code its product page.</summary>
    private static VirtualRoom ShowRoom(IReadOnlyList<Mat> posters, IReadOnlyList<string> productCodes)
    {
        var hung = posters.Select((image, i) => new Poster(image, PosterPlacesInRoom[i].Wall, PosterPlacesInRoom[i].Along, 1.6, 0.8));
        var boxes = productCodes.Take(BoxPlaces.Length)
            .Select((code, i) => new ProductBox($"Producto {code}", code, $"https://feria.example/productos/{code}", BoxPlaces[i]));
        return new VirtualRoom(hung, boxes);
    }
}
