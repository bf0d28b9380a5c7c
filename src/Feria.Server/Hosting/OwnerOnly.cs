namespace Feria.Server.Hosting;

/// <summary>
/// The data folder and the secrets in it are the server's user's alone: the store holds token hashes and the
/// content, tls/ the key. The folder is 0700, so no other user reaches anything inside; the files are 0600 too,
/// in case the folder is ever opened up.
/// </summary>
public static class OwnerOnly
{
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder if needed and makes it owner-only, also when it existed with wider rights.</summary>
    public static void MakeFolder(string path)
    {
        Directory.CreateDirectory(path);
        if (!OperatingSystem.IsWindows())
        {
            System.IO.File.SetUnixFileMode(path, Folder);
        }
    }

    /// <summary>Makes each existing file owner-only (SQLite makes its files with the process's umask).</summary>
    public static void MakeFiles(params IEnumerable<string> paths)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        foreach (var path in paths.Where(System.IO.File.Exists))
        {
            System.IO.File.SetUnixFileMode(path, File);
        }
    }

    /// <summary>The store's files: the database and its write-ahead log and shared memory.</summary>
    public static void MakeStoreFiles(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        MakeFiles(settings.SqlitePath, settings.SqlitePath + "-wal", settings.SqlitePath + "-shm");
    }
}
