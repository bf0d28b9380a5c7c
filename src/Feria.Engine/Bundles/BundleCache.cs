using Feria.Engine.Logging;
using Feria.Engine.Storage;

namespace Feria.Engine.Bundles;

/// <summary>
/// The device cache of downloaded asset bundles, versioned by address: a folder of the data directory that
/// survives restarts until it is cleared.
/// </summary>
public sealed class BundleCache
{
    public const string FolderName = "BundleCache";

    private readonly FileStore _files;
    private readonly Log _log;

    public BundleCache(FileStore files, DataDirectory directory, Log log)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(log);
        _files = files;
        _log = log;
        Folder = directory.Path + "/" + FolderName;
    }

    /// <summary>Where the cached bundle files live.</summary>
    public string Folder { get; }

    /// <summary>
    /// Removes every cached bundle file. Returns whether the cache is now empty; a file that cannot be removed
    /// (in use, say) makes it false and is logged, but never fails the caller's operation.
    /// </summary>
    public bool Clear()
    {
        if (!_files.FolderExists(Folder))
        {
            return true;
        }
        try
        {
            _files.DeleteFolder(Folder);
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Bundle cache {Folder} not cleared: {error.Message}");
            return false;
        }
    }
}
