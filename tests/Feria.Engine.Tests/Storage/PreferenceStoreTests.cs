/*
 * Checks the typed key-value store: its reads, its file across restarts, when it writes and how it
 * recovers from a bad file. A restart is played by calling Open again on the same folder, which
 * reads what the earlier store put on disk. PersistWith ties a store to an engine, so that frames
 * stepped by a FrameRunner, or Quit, write the changes. The scripted file system counts the
 * replacements of the file and can refuse one, and the shared log shows what was reported.
 */
using Feria.Engine.Frame;
using Feria.Engine.Logging;
using Feria.Engine.Storage;

namespace Feria.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    private readonly ScriptedFileSystem _fileSystem = new();
    private readonly Log _log = new();

    /// <summary>
    /// Within this class the name hides System.IO.Directory, which therefore has to be written in
    /// full.
    /// </summary>
    private DataDirectory Directory => new(_folder.Path);

    private string FilePath => _folder.Path + "/" + PreferenceStore.FileName;

    public void Dispose() => _folder.Dispose();

    private PreferenceStore Open() => PreferenceStore.Open(new FileStore(_fileSystem), Directory, _log);

    [Fact]
    public void Absent_keys_and_keys_of_the_other_type_read_as_zero_and_empty()
    {
        var store = Open();
        store.SetString("LostModel", "true");
        store.SetInt("AwType", 10);

        Assert.Equal(0, store.GetInt("loader"));
        Assert.Equal("", store.GetString("BarCode"));
        Assert.False(store.HasKey("loader"));
        // The key exists but holds a string, so the integer read gives the default, while HasKey
        // looks at presence alone.
        Assert.Equal(0, store.GetInt("LostModel"));
        Assert.Equal("", store.GetString("AwType"));
        Assert.True(store.HasKey("AwType"));
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        var store = Open();
        store.SetInt("AwType", 10);
        store.SetInt("loader", -1);
        store.SetString("BarCode", "7501055363513 «ñ»\n\"x\"");
        // An empty string is a stored value: after the restart HasKey must still tell it from an
        // absent key, though GetString gives "" for both.
        store.SetString("LostModel", "");
        store.Save();

        var reopened = Open();

        Assert.Equal(10, reopened.GetInt("AwType"));
        Assert.Equal(-1, reopened.GetInt("loader"));
        Assert.Equal("7501055363513 «ñ»\n\"x\"", reopened.GetString("BarCode"));
        Assert.True(reopened.HasKey("LostModel"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_restart()
    {
        var store = Open();
        store.SetInt("AwType", 10);
        store.SetInt("IsClosed", 1);
        store.SetString("LostModel", "true");
        store.Save();
        store.DeleteKey("IsClosed");
        store.Save();
        // One deletion must not take the other keys with it, so AwType is checked before
        // everything is deleted.
        Assert.Equal(10, Open().GetInt("AwType"));
        Assert.False(Open().HasKey("IsClosed"));

        store.DeleteAll();
        store.Save();

        var reopened = Open();
        Assert.False(reopened.HasKey("AwType"));
        Assert.False(reopened.HasKey("LostModel"));
    }

    [Fact]
    public void Changes_are_written_once_at_the_end_of_the_frame_that_made_them()
    {
        var engine = new EngineRuntime(_log);
        var runner = new FrameRunner(engine);
        var store = Open();
        store.PersistWith(engine);
        Action? work = null;
        // Subscribed once; the test swaps the delegate in work to change what later frames do.
        engine.EventsPhase += () => work?.Invoke();

        work = () =>
        {
            store.SetInt("loader", 1);
            store.SetString("BarCode", "123");
            store.SetInt("loader", 0);
            // Runs inside the frame, after three changes, and shows that setting a value does not
            // itself touch the file.
            Assert.False(File.Exists(FilePath));
        };
        runner.Step();
        store.Save();
        // Three changes, two of them to the same key, make one replacement, and the explicit Save
        // adds none.
        Assert.Equal(1, _fileSystem.ReplacementsOf(FilePath));
        Assert.Equal("123", Open().GetString("BarCode"));
        Assert.True(Open().HasKey("loader"));

        // The same values again, and a download emptying the store every frame, write once more in all.
        work = () =>
        {
            store.SetString("BarCode", "123");
            store.DeleteAll();
        };
        runner.Step(5);
        store.Save();
        // The first of the five frames ends with an empty store, which differs from the file and
        // is written. The other four end just as empty, so the total goes from 1 to 2.
        Assert.Equal(2, _fileSystem.ReplacementsOf(FilePath));
        Assert.False(Open().HasKey("BarCode"));
    }

    [Fact]
    public void Changes_made_after_the_last_frame_are_written_when_the_app_quits()
    {
        var engine = new EngineRuntime(_log);
        var store = Open();
        store.PersistWith(engine);

        store.SetInt("IsClosed", 1);
        // No frame runs after the change, so only quitting can bring it to disk.
        engine.Quit();

        Assert.Equal(1, Open().GetInt("IsClosed"));
    }

    [Fact]
    public void A_failed_save_is_logged_and_written_again()
    {
        var engine = new EngineRuntime(_log);
        var runner = new FrameRunner(engine);
        var store = Open();
        store.PersistWith(engine);
        store.SetInt("AwType", 11);
        // The fault is cleared when it is thrown, so a later attempt succeeds.
        _fileSystem.ReplaceFault = new IOException("No space left on device");

        runner.Step();
        store.Save();
        Assert.Contains(_log.Lines, line => line.Contains("No space left on device", StringComparison.Ordinal));

        // Nothing is set again here: the store itself must remember that AwType has not reached
        // the disk.
        runner.Step();
        store.Save();
        Assert.Equal(11, Open().GetInt("AwType"));
    }

    /// <summary>
    /// The last two rows are valid JSON objects, but true and 1.5 are neither a string nor an
    /// integer; one such value discards the whole file.
    /// </summary>
    [Theory]
    [InlineData("truncated", "{\"AwType\": 10, \"LostModel\": \"tr")]
    [InlineData("empty", "")]
    [InlineData("not JSON", "AwType=10")]
    [InlineData("not an object", "[10, \"true\"]")]
    [InlineData("value of another kind", "{\"AwType\": true}")]
    [InlineData("number out of range", "{\"AwType\": 1.5}")]
    public void A_corrupt_file_gives_an_empty_store_and_is_kept_aside(string corruption, string content)
    {
        File.WriteAllText(FilePath, content);

        var store = Open();

        Assert.False(store.HasKey("AwType"), corruption);
        Assert.False(File.Exists(FilePath));
        // The bad file is moved, not copied: its old name is free and exactly one file with the
        // suffix holds the unchanged content.
        var aside = Assert.Single(System.IO.Directory.GetFiles(_folder.Path, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_log.Lines, line => line.Contains(aside, StringComparison.Ordinal));

        // The store must stay usable after the recovery and write a good file under the normal
        // name.
        store.SetInt("AwType", 10);
        store.Save();
        Assert.Equal(10, Open().GetInt("AwType"));
    }
}
