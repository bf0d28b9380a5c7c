namespace Feria.Engine.UI;

/// <summary>How a canvas's units map to screen pixels.</summary>
public abstract record CanvasScaling
{
    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public abstract float ScaleFactor(System.Numerics.Vector2 screen, System.Numerics.Vector2 reference);

    /// <summary>
    /// Scales the reference resolution to the screen: 0 matches the widths, 1 the heights, values between blend
    /// the two ratios geometrically (so 0.5 halfway between a wide and a tall screen looks the same).
    /// </summary>
    public sealed record MatchReference(float WidthOrHeight = 0) : CanvasScaling
    {
        public override float ScaleFactor(System.Numerics.Vector2 screen, System.Numerics.Vector2 reference)
        {
            var byWidth = MathF.Log2(screen.X / reference.X);
            var byHeight = MathF.Log2(screen.Y / reference.Y);
            var match = Math.Clamp(WidthOrHeight, 0, 1);
            return MathF.Pow(2, byWidth + (byHeight - byWidth) * match);
        }
    }

    /// <summary>
    /// The reference fitted inside the screen: the canvas is never narrower nor lower than the reference, so a layout
    /// made for the reference keeps its room on a screen of any shape; the side to spare grows.
    /// </summary>
    public sealed record Expand : CanvasScaling
    {
        public override float ScaleFactor(System.Numerics.Vector2 screen, System.Numerics.Vector2 reference) =>
            MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    /// <summary>The same number of pixels per unit on every screen.</summary>
    public sealed record Constant(float Factor = 1) : CanvasScaling
    {
        public override float ScaleFactor(System.Numerics.Vector2 screen, System.Numerics.Vector2 reference) => Factor;
    }
}
