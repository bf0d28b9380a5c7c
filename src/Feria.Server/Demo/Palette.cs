using SkiaSharp;

namespace Feria.Server.Demo;

/// <summary>The colours of one exhibitor's brand.</summary>
internal sealed record Palette(SKColor Dark, SKColor Main, SKColor Light, SKColor Accent);
