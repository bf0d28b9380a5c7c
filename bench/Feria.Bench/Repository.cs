/*
 * Turns a repository-relative folder into a full path, taking as root the nearest directory, from
 * the binaries upwards, that holds Feria.slnx.
 */
namespace Feria.Bench;

/// <summary>Folders of this repository, found by walking up from the benchmark's binaries.</summary>
internal static class Repository
{
    public static string Folder(string relative)
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Feria.slnx")))
            {
                var path = Path.Combine(folder.FullName, relative);
                // The first root found settles it: a folder missing there throws, and no higher
                // directory is tried.
                return Directory.Exists(path) ? path : throw new DirectoryNotFoundException(relative + " not found in the repository.");
            }
        }
        throw new DirectoryNotFoundException("The repository is not above " + AppContext.BaseDirectory);
    }
}
