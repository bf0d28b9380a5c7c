namespace Feria.Engine.Bundles;

/// <summary>
/// Names of archive entries and assets: relative paths of plain segments separated by "/". Nothing that could
/// climb out of a folder, start at a root, or hide a separator passes, even though entries are only read into
/// memory.
/// </summary>
public static class BundleEntryName
{
    public const int MaxLength = 256;

    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name[0] == '/' || name.Contains('\\', StringComparison.Ordinal)
            || name.Contains(':', StringComparison.Ordinal))
        {
            return false;
        }
        foreach (var segment in name.Split('/'))
        {
            if (segment is "" or "." or ".." || segment.Any(char.IsControl))
            {
                return false;
            }
        }
        return true;
    }
}
