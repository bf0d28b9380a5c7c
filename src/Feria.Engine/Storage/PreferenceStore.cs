using System.Globalization;
using System.Text.Json;
using Feria.Engine.Logging;

namespace Feria.Engine.Storage;

/// <summary>
/// Integer and string values by key, kept in one JSON file of the data directory. A key that is absent, or holds
/// the other type, reads 0 or "". Changes are written once at the end of the frame that made them and when the
/// app quits, not on every set: a bundle download empties the store on every frame. The end of a frame hands the
/// text to a worker: replacing a file waits for a busy disk (170 ms seen), which a frame must not.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly FileStore _files;
    private readonly Log _log;
    private readonly Dictionary<string, object> _values;
    private bool _changed;
    private Task _writing = Task.CompletedTask;
    private Exception? _writeFailure;

    // What the file holds, so a frame that set and then deleted the same keys writes nothing.
    private string? _savedText;

    private PreferenceStore(FileStore files, Log log, string filePath, Dictionary<string, object> values, string? savedText)
    {
        _files = files;
        _log = log;
        FilePath = filePath;
        _values = values;
        _savedText = savedText;
    }

    public string FilePath { get; }

    /// <summary>
    /// Reads the store from the data directory. A file that cannot be parsed is moved aside (kept for inspection),
    /// logged, and the store starts empty.
    /// </summary>
    public static PreferenceStore Open(FileStore files, DataDirectory directory, Log log)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(log);
        var path = directory.Path + "/" + FileName;
        var values = Load(files, path, log);
        var savedText = files.FileExists(path) ? PreferenceFile.Format(values) : null;
        return new PreferenceStore(files, log, path, values, savedText);
    }

    /// <summary>Saves at the end of every frame that changed something, and when the app quits.</summary>
    public void PersistWith(EngineRuntime engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.EndOfFrame += SaveInBackground;
        engine.Quitting += Save;
    }

    public int GetInt(string key) => Find(key) is int number ? number : 0;

    public string GetString(string key) => Find(key) as string ?? "";

    public bool HasKey(string key) => Find(key) is not null;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _changed |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        if (_values.Count == 0)
        {
            return;
        }
        _values.Clear();
        _changed = true;
    }

    /// <summary>
    /// Writes the file if anything changed since the last save, once a write under way has ended; a failed write
    /// is tried again next time.
    /// </summary>
    public void Save()
    {
        _writing.Wait();
        NoteFailedWrite();
        if (!_changed)
        {
            return;
        }
        var text = PreferenceFile.Format(_values);
        if (text != _savedText)
        {
            _files.WriteText(FilePath, text);
            _savedText = text;
        }
        _changed = false;
    }

    /// <summary>As <see cref="Save"/>, but written on a worker; while one still writes, the next frame's save writes.</summary>
    private void SaveInBackground()
    {
        if (!_writing.IsCompleted)
        {
            return;
        }
        NoteFailedWrite();
        if (!_changed)
        {
            return;
        }
        var text = PreferenceFile.Format(_values);
        if (text != _savedText)
        {
            _writing = Task.Run(() =>
            {
                try
                {
                    _files.WriteText(FilePath, text);
                }
                catch (Exception error) when (error is IOException or UnauthorizedAccessException)
                {
                    _writeFailure = error;
                }
            });
            _savedText = text;
        }
        _changed = false;
    }

    /// <summary>A background write that failed is logged, and what it held is written again.</summary>
    private void NoteFailedWrite()
    {
        if (_writeFailure is not { } error)
        {
            return;
        }
        _writeFailure = null;
        _log.Warning($"The preferences were not saved and are written again: {error.Message}");
        _savedText = null;
        _changed = true;
    }

    private object? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.GetValueOrDefault(key);
    }

    private void Set(string key, object value)
    {
        if (Find(key) is { } old && old.Equals(value))
        {
            return;
        }
        _values[key] = value;
        _changed = true;
    }

    private static Dictionary<string, object> Load(FileStore files, string path, Log log)
    {
        if (!files.FileExists(path))
        {
            return new(StringComparer.Ordinal);
        }
        try
        {
            return PreferenceFile.Parse(files.ReadText(path));
        }
        catch (JsonException error)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
            files.Rename(path, aside);
            log.Warning($"Unreadable preference file {path} ({error.Message}); kept as {aside}, starting with no preferences.");
            return new(StringComparer.Ordinal);
        }
    }
}
