namespace Feria.Server.WebConsole.Stands;

/// <summary>The stand's settings as the form shows them: zoom, turning, parts that animate when tapped, parts that open a page.</summary>
public sealed class StandForm
{
    public const int Rows = 3;

    public bool Zoom { get; set; } = true;

    public string ZoomSpeed { get; set; } = "0,01";

    public bool Rotate { get; set; } = true;

    public bool RotateX { get; set; }

    public bool RotateY { get; set; } = true;

    public bool RotateZ { get; set; }

    public List<string?> AnimatedParts { get; set; } = [.. Enumerable.Repeat<string?>(null, Rows)];

    public List<string?> AnimatedClips { get; set; } = [.. Enumerable.Repeat<string?>(null, Rows)];

    public List<string?> LinkParts { get; set; } = [.. Enumerable.Repeat<string?>(null, Rows)];

    public List<string?> LinkUrls { get; set; } = [.. Enumerable.Repeat<string?>(null, Rows)];

    /// <summary>Row <paramref name="i"/> of a list the browser may have sent shorter than the form.</summary>
    public static string At(List<string?> list, int i) => i < list.Count ? list[i]?.Trim() ?? "" : "";
}
