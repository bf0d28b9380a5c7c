using Feria.Engine;
using Feria.Engine.Bundles;
using Feria.Engine.Storage;

namespace Feria.App.Core;

/// <summary>
/// The app's persistent state: files and folders of the data directory, the preference store and the bundle
/// cache, reached through the entries of <see cref="StorageCatalogue"/>.
/// </summary>
public sealed class LocalStorage
{
    public LocalStorage(DataDirectory directory, FileStore files, PreferenceStore preferences, BundleCache bundleCache)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(bundleCache);
        DataPath = directory.Path;
        Files = files;
        Preferences = preferences;
        BundleCache = bundleCache;
    }

    /// <summary>Storage over a data directory that is already there, saving preferences with the engine's frames.</summary>
    public static LocalStorage Open(DataDirectory directory, EngineRuntime engine, IFileSystem? fileSystem = null)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(engine);
        var files = new FileStore(fileSystem);
        var preferences = PreferenceStore.Open(files, directory, engine.Log);
        preferences.PersistWith(engine);
        return new LocalStorage(directory, files, preferences, new BundleCache(files, directory, engine.Log));
    }

    /// <summary>The data directory path, without a trailing "/".</summary>
    public string DataPath { get; }

    public FileStore Files { get; }

    public PreferenceStore Preferences { get; }

    public BundleCache BundleCache { get; }

    public string PathOf(string suffix) => DataPath + suffix;

    public string FolderPath(string folderName) => DataPath + "/" + folderName;

    public string FileInFolder(string folderName, string fileName) => FolderPath(folderName) + "/" + fileName;

    // Markers

    public void WriteMarker(Marker marker, string text) => Files.WriteText(PathOf(marker.Suffix), text);

    public bool HasMarker(Marker marker) => Files.FileExists(PathOf(marker.Suffix));

    public void DeleteMarker(Marker marker) => Files.DeleteFile(PathOf(marker.Suffix));

    // Text records

    public void WriteRecord(TextRecord record, string text) => Files.WriteText(PathOf(record.Suffix), text);

    public string ReadRecord(TextRecord record) => Files.ReadText(PathOf(record.Suffix));

    public bool HasRecord(TextRecord record) => Files.FileExists(PathOf(record.Suffix));

    public void DeleteRecord(TextRecord record) => Files.DeleteFile(PathOf(record.Suffix));

    // Preferences

    public int Get(IntPreference key) => Preferences.GetInt(key.Key);

    public void Set(IntPreference key, int value) => Preferences.SetInt(key.Key, value);

    public string Get(StringPreference key) => Preferences.GetString(key.Key);

    public void Set(StringPreference key, string value) => Preferences.SetString(key.Key, value);

    public void DeleteAllPreferences() => Preferences.DeleteAll();

    // Folders

    public bool FolderExists(string folderName) => Files.FolderExists(FolderPath(folderName));

    public void CreateFolder(string folderName) => Files.CreateFolder(FolderPath(folderName));

    public bool ClearBundleCache() => BundleCache.Clear();

    /// <summary>If the data directory path + <paramref name="suffix"/> is a folder: deletes it with its content, then clears the bundle cache.</summary>
    public void DeleteFolder(string suffix)
    {
        var path = PathOf(suffix);
        if (!Files.FolderExists(path))
        {
            return;
        }
        Files.DeleteFolder(path);
        ClearBundleCache();
    }

    /// <summary>
    /// The retry of a failed deletion: if the folder is still at its usual path, deletes "/private" + its full
    /// path with its content and clears the bundle cache. Its errors reach the caller.
    /// </summary>
    public void DeleteFolderUnderPrivate(string suffix)
    {
        var path = PathOf(suffix);
        if (!Files.FolderExists(path))
        {
            return;
        }
        Files.DeleteFolder(StorageCatalogue.PrivatePrefix + path);
        ClearBundleCache();
    }

    /// <summary>
    /// Deletes "/Products" (whatever the products folder is named), retrying once under "/private" after an I/O
    /// error. Only <see cref="IOException"/> and its subclasses count as I/O errors; others, such as
    /// <see cref="UnauthorizedAccessException"/>, reach the caller untouched.
    /// </summary>
    public void DeleteProductsFolder()
    {
        try
        {
            DeleteFolder(StorageCatalogue.ProductsDeletion);
        }
        catch (IOException)
        {
            ClearBundleCache();
            DeleteFolderUnderPrivate(StorageCatalogue.ProductsDeletion);
        }
    }
}
