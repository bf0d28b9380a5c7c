using Feria.Vision.Cameras;
using Feria.Vision.Virtual;

namespace Feria.Desktop.Cameras;

/// <summary>Opens the camera the command line chose; one that cannot be opened gives way to the virtual camera.</summary>
public static class CameraOpening
{
    /// <param name="openVirtual">The virtual camera, opened only when it is the one used.</param>
    /// <param name="tell">Where the visitor reads why the chosen camera is not used.</param>
    public static ICameraSource Open(CameraChoice choice, Func<VirtualCamera> openVirtual, Action<string> tell)
    {
        ArgumentNullException.ThrowIfNull(choice);
        ArgumentNullException.ThrowIfNull(openVirtual);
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
        return openVirtual();
    }

    /// <summary>
    /// The virtual camera in the hall of the show's logos and products; a show without logos (no server to read):
    /// the room of generated logos.
    /// </summary>
    /// <param name="qrAddress">What the hall's QR poster says.</param>
    public static VirtualCamera OpenVirtual(Server.ShowCatalogue show, string qrAddress)
    {
        ArgumentNullException.ThrowIfNull(show);
        var room = show.Logos.Count > 0 ? ShowHall.Create(show.Logos, show.Products, qrAddress) : DemoRoom.Create();
        // Upright, as a phone is held in the portrait window.
        return new VirtualCamera(room, width: 480, height: 640);
    }
}
