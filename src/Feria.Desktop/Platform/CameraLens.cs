using System.Numerics;
using Feria.Vision.Cameras;

namespace Feria.Desktop.Platform;

/// <summary>How much of the camera's view the window shows: the picture covers the window, cut at two edges.</summary>
public static class CameraLens
{
    /// <summary>The vertical field of view, in degrees, of the part of the camera picture the window shows.</summary>
    public static float VerticalFieldOfView(CameraIntrinsics lens, int width, int height, Vector2 screen)
    {
        var cover = Math.Max(screen.X / width, screen.Y / height);
        var shownHeight = screen.Y / cover;
        return (float)(2 * Math.Atan(shownHeight / 2 / lens.Fy) * 180 / Math.PI);
    }
}
