using System.Security.Cryptography;
using System.Text;
using Feria.Engine.Logging;
using Feria.Engine.Net;
using Feria.Engine.Storage;

namespace Feria.Engine.Bundles;

/// <summary>
/// The device cache of downloaded asset bundles, versioned by address: a bundle fetched once with a version is
/// later opened from the device without any request. Two folders of the data directory: the cached bundles, and
/// the downloads on their way in, which enter the cache only once they open as bundles.
/// </summary>
public sealed class BundleCache
{
    public const string FolderName = "BundleCache";
    public const string DownloadsFolderName = "BundleDownloads";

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
        DownloadsFolder = directory.Path + "/" + DownloadsFolderName;
    }

    /// <summary>Where the cached bundle files live.</summary>
    public string Folder { get; }

    /// <summary>Where downloads wait until they are known to be bundles.</summary>
    public string DownloadsFolder { get; }

    internal FileStore Files => _files;

    internal Log Log => _log;

    /// <summary>Both folders are there (they are made on the first ask); false while they cannot be made.</summary>
    public bool IsReady
    {
        get
        {
            try
            {
                _files.CreateFolder(Folder);
                _files.CreateFolder(DownloadsFolder);
                return true;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Bundle cache {Folder} not ready: {error.Message}");
                return false;
            }
        }
    }

    /// <summary>The device copy of (url, version), whether or not it exists.</summary>
    public string PathOf(string url, int version)
    {
        ArgumentNullException.ThrowIfNull(url);
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));
        return $"{Folder}/{hash}-{version}.bundle";
    }

    public bool Contains(string url, int version) => _files.FileExists(PathOf(url, version));

    /// <summary>Opens (url, version) from the device, or downloads it into the device cache first.</summary>
    public BundleFetch Fetch(string url, int version, HttpSession http)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(http);
        return BundleFetch.Start(this, url, version, http);
    }

    /// <summary>
    /// Removes every cached bundle and unfinished download. Returns whether the cache is now empty; a file that
    /// cannot be removed (in use, say) makes it false and is logged, but never fails the caller's operation.
    /// </summary>
    public bool Clear() => ClearFolder(Folder) & ClearFolder(DownloadsFolder);

    private bool ClearFolder(string folder)
    {
        if (!_files.FolderExists(folder))
        {
            return true;
        }
        try
        {
            _files.DeleteFolder(folder);
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Bundle cache {folder} not cleared: {error.Message}");
            return false;
        }
    }
}
