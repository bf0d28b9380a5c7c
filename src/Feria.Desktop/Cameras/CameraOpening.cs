using Feria.Vision.Cameras;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Desktop.Cameras;

/// <summary>Opens the camera the command line chose; one that cannot be opened gives way to the virtual camera.</summary>
public static class CameraOpening
{
    // The demo room has five places for posters.
    private const int PosterPlaces = 5;

    /// <param name="posterFiles">Pictures hung in the virtual camera's room (the demo show's logos); none: generated logos.</param>
    /// <param name="tell">Where the visitor reads why the chosen camera is not used.</param>
    public static ICameraSource Open(CameraChoice choice, IReadOnlyList<string> posterFiles, Action<string> tell)
    {
        ArgumentNullException.ThrowIfNull(choice);
        ArgumentNullException.ThrowIfNull(posterFiles);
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
        return OpenVirtual(posterFiles);
    }

    public static VirtualCamera OpenVirtual(IReadOnlyList<string> posterFiles)
    {
        ArgumentNullException.ThrowIfNull(posterFiles);
        var posters = new List<Mat>();
        foreach (var path in posterFiles.Take(PosterPlaces))
        {
            var image = Cv2.ImRead(path, ImreadModes.Color);
            if (image.Empty())
            {
                image.Dispose();
                continue;
            }
            posters.Add(image);
        }
        // Upright, as a phone is held in the portrait window.
        return new VirtualCamera(DemoRoom.Create(posters.Count > 0 ? posters : null), width: 480, height: 640);
    }
}
