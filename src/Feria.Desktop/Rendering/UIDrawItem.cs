using Feria.Engine.Geometry;
using Feria.Engine.UI;

namespace Feria.Desktop.Rendering;

/// <summary>
/// One graphic to draw: its rect in screen pixels (origin lower left), the clip its masks leave (none: the whole
/// screen), and its canvas's pixels per unit, by which font sizes scale.
/// </summary>
public readonly record struct UIDrawItem(Graphic Graphic, Rect ScreenRect, Rect? Clip, float Scale);
