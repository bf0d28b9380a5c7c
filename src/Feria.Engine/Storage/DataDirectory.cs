namespace Feria.Engine.Storage;

/// <summary>
/// The app's persistent data directory. <see cref="Path"/> is absolute and has no trailing "/", so callers form
/// every path in it by plain concatenation: <c>Path + "/JsonData"</c>.
/// </summary>
public sealed class DataDirectory
{
    public const string AppFolderName = "Feria";

    private const string ProbeFileName = ".write-probe";

    /// <param name="path">A folder path, as given by a setting or a command-line option.</param>
    public DataDirectory(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = System.IO.Path.GetFullPath(path).TrimEnd('/');
        if (full.Length == 0)
        {
            throw new ArgumentException("The data directory cannot be the root folder.", nameof(path));
        }
        Path = full;
    }

    public string Path { get; }

    /// <summary>The setting that names the data directory when no command-line option does.</summary>
    public const string SettingVariable = "FERIA_DATA_DIR";

    /// <summary>The folder of the FERIA_DATA_DIR setting, else the user's data folder for Feria: $XDG_DATA_HOME/Feria, else ~/.local/share/Feria.</summary>
    public static DataDirectory Default() => FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The default, reading the environment through <paramref name="variable"/>.</summary>
    public static DataDirectory FromEnvironment(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        if (variable(SettingVariable) is { Length: > 0 } configured)
        {
            return new DataDirectory(configured);
        }
        // A relative XDG_DATA_HOME is invalid and is to be ignored.
        var dataHome = variable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !System.IO.Path.IsPathRooted(dataHome))
        {
            var home = variable("HOME");
            if (string.IsNullOrEmpty(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }
            dataHome = System.IO.Path.Combine(home, ".local", "share");
        }
        return new DataDirectory(System.IO.Path.Combine(dataHome, AppFolderName));
    }

    /// <summary>
    /// Creates the folder if needed and proves it can be written by writing and deleting a probe file.
    /// </summary>
    /// <exception cref="DataDirectoryUnavailableException">The folder cannot be created or written.</exception>
    public void EnsureWritable(IFileSystem? fileSystem = null)
    {
        var files = fileSystem ?? new LocalFileSystem();
        // A unique name, so a probe left behind by a crash is never in the way.
        var probe = Path + "/" + ProbeFileName + "-" + Guid.NewGuid().ToString("N");
        try
        {
            files.CreateDirectory(Path);
            using (var stream = files.CreateNew(probe))
            {
                stream.WriteByte(0);
                stream.Flush();
            }
            files.DeleteFile(probe);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw DataDirectoryUnavailableException.For(Path, error);
        }
    }

    public override string ToString() => Path;
}
