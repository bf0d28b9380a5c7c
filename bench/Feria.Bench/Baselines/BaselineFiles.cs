/*
 * Walks from the running program's directory up to the file system root and returns the first
 * bench/baselines folder of the given name that holds the marker file, or throws when no level has
 * one.
 */
namespace Feria.Bench.Baselines;

/// <summary>The folders of bench/baselines, found upwards from the built program.</summary>
internal static class BaselineFiles
{
    public static string Folder(string name, string marker)
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "bench", "baselines", name);
            if (File.Exists(Path.Combine(candidate, marker)))
            {
                return candidate;
            }
        }
        throw new InvalidOperationException($"bench/baselines/{name} not found above {AppContext.BaseDirectory}");
    }
}
