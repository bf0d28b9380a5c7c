using Feria.Engine.Geometry;
using Raylib_cs;

namespace Feria.Desktop.Rendering;

/// <summary>From the engine's screen (origin lower left, y up) to raylib's window (origin top left, y down).</summary>
internal static class ScreenSpace
{
    public static Rectangle ToWindow(Rect rect, float screenHeight)
        => new(rect.X, screenHeight - rect.Y - rect.Height, rect.Width, rect.Height);

    public static Raylib_cs.Color ToRaylib(Feria.Engine.UI.Color color)
        => new(Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

    private static byte Channel(float value) => (byte)MathF.Round(Math.Clamp(value, 0, 1) * 255);
}
