namespace Feria.Engine.UI;

/// <summary>Where content sits inside a rect: a text in its label, children in their layout group.</summary>
public enum Alignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

public static class AlignmentExtensions
{
    /// <summary>0 at the left edge, 0.5 in the middle, 1 at the right edge.</summary>
    public static float Horizontal(this Alignment alignment) => alignment switch
    {
        Alignment.TopLeft or Alignment.Left or Alignment.BottomLeft => 0f,
        Alignment.Top or Alignment.Center or Alignment.Bottom => 0.5f,
        _ => 1f,
    };

    /// <summary>0 at the bottom edge, 0.5 in the middle, 1 at the top edge (y up).</summary>
    public static float Vertical(this Alignment alignment) => alignment switch
    {
        Alignment.BottomLeft or Alignment.Bottom or Alignment.BottomRight => 0f,
        Alignment.Left or Alignment.Center or Alignment.Right => 0.5f,
        _ => 1f,
    };
}
