/*
 * Checks the local store behind the app: marker files, text records and named folders under one
 * data directory, and integer and string preferences. The entries come from StorageCatalogue, and
 * the theories run over lists of them to pin down what a fresh directory answers. The fixture owns
 * the directory and can open it again as after a restart, which shows what really reached the
 * disk. Markers and records are files and preferences are kept apart from them, so clearing the
 * preferences leaves the files alone.
 */
using Feria.App.Core;

namespace Feria.App.Tests.Core;

public sealed class LocalStorageTests : IDisposable
{
    private readonly StorageFixture _fixture = new();

    private LocalStorage Storage => _fixture.Storage;

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The lists are written out by hand, so a new catalogue entry is covered by the
    /// fresh-directory checks only once it is added here.
    /// </summary>
    public static TheoryData<Marker> Markers =>
        [StorageCatalogue.Tracking, StorageCatalogue.WT, StorageCatalogue.QR, StorageCatalogue.CB, StorageCatalogue.AR];

    public static TheoryData<TextRecord> Records =>
    [
        StorageCatalogue.JsonData, StorageCatalogue.JsonDataBarCode, StorageCatalogue.ServerResponse,
        StorageCatalogue.ServerMessage, StorageCatalogue.ServerMessageProd, StorageCatalogue.ServerMessageTable,
    ];

    public static TheoryData<IntPreference> IntPreferences =>
        [StorageCatalogue.AwType, StorageCatalogue.CountBM, StorageCatalogue.Loader, StorageCatalogue.IsClosed];

    public static TheoryData<StringPreference> StringPreferences =>
        [StorageCatalogue.LostModel, StorageCatalogue.BarCode];

    [Theory]
    [MemberData(nameof(Markers))]
    public void A_fresh_data_directory_has_no_marker(Marker marker)
    {
        Assert.False(Storage.HasMarker(marker));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_fresh_data_directory_has_no_record(TextRecord record)
    {
        Assert.False(Storage.HasRecord(record));
    }

    /// <summary>
    /// An integer that was never set reads as zero and not as an error, so a caller cannot tell it
    /// from a stored zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(IntPreferences))]
    public void Every_integer_key_reads_zero_on_a_fresh_install(IntPreference key)
    {
        Assert.Equal(0, Storage.Get(key));
    }

    [Theory]
    [MemberData(nameof(StringPreferences))]
    public void Every_string_key_reads_empty_on_a_fresh_install(StringPreference key)
    {
        Assert.Equal("", Storage.Get(key));
    }

    [Fact]
    public void Paths_are_the_data_directory_path_and_the_suffix_concatenated()
    {
        // The suffix brings its own slash, while folder and file names are given without one. The
        // query in "logo.png?v=2" must come through unescaped.
        Assert.Equal(_fixture.DataPath + "/ServerMessage", Storage.PathOf(StorageCatalogue.ServerMessage.Suffix));
        Assert.Equal(_fixture.DataPath + "/Prodcuts", Storage.FolderPath(StorageCatalogue.DefaultProductsFolder));
        Assert.Equal(_fixture.DataPath + "/Images/logo.png?v=2", Storage.FileInFolder("Images", "logo.png?v=2"));
    }

    [Fact]
    public void A_marker_write_creates_or_replaces_the_file()
    {
        // Written twice, so that the text read below shows that the second write replaces the
        // first and does not add to it.
        Storage.WriteMarker(StorageCatalogue.Tracking, "Ok");
        Storage.WriteMarker(StorageCatalogue.Tracking, "On");

        Assert.True(Storage.HasMarker(StorageCatalogue.Tracking));
        Assert.Equal("On", File.ReadAllText(_fixture.DataPath + "/Tracking"));
    }

    [Fact]
    public void Deleting_a_missing_marker_or_record_is_no_error()
    {
        // Neither file was ever written, so these two calls pass simply by not throwing.
        Storage.DeleteMarker(StorageCatalogue.WT);
        Storage.DeleteRecord(StorageCatalogue.JsonData);

        Storage.WriteMarker(StorageCatalogue.CB, "OK");
        Storage.DeleteMarker(StorageCatalogue.CB);
        Assert.False(Storage.HasMarker(StorageCatalogue.CB));
    }

    [Fact]
    public void A_status_record_reads_back_what_was_written_last()
    {
        Storage.WriteRecord(StorageCatalogue.ServerMessage, "404 Not Found");
        // Empty text is a valid record: it must wipe out the earlier message and read back as
        // empty.
        Storage.WriteRecord(StorageCatalogue.ServerMessage, "");

        Assert.Equal("", Storage.ReadRecord(StorageCatalogue.ServerMessage));
    }

    [Fact]
    public void Files_markers_and_preferences_survive_a_restart_until_the_store_is_cleared()
    {
        Storage.WriteMarker(StorageCatalogue.WT, "Ok");
        Storage.WriteRecord(StorageCatalogue.ServerMessage, "Ok");
        Storage.Set(StorageCatalogue.AwType, 10);
        Storage.Set(StorageCatalogue.LostModel, "true");

        // From here on the reopened store is used, so each value has to come from the disk and not
        // from the first store's memory.
        var restarted = _fixture.Restart();

        Assert.True(restarted.HasMarker(StorageCatalogue.WT));
        Assert.Equal("Ok", restarted.ReadRecord(StorageCatalogue.ServerMessage));
        Assert.Equal(10, restarted.Get(StorageCatalogue.AwType));
        Assert.Equal("true", restarted.Get(StorageCatalogue.LostModel));

        restarted.DeleteAllPreferences();
        // Opened once more after the clearing, to show that the clearing itself was saved. The
        // type is back to 0 and the string to empty, but the marker is still there.
        restarted = _fixture.Restart();
        Assert.Equal(0, restarted.Get(StorageCatalogue.AwType));
        Assert.Equal("", restarted.Get(StorageCatalogue.LostModel));
        Assert.True(restarted.HasMarker(StorageCatalogue.WT));
    }

    [Fact]
    public void Folders_are_tested_and_created_by_name()
    {
        // The folder must be absent at first, or its presence after CreateFolder would prove
        // nothing.
        Assert.False(Storage.FolderExists(StorageCatalogue.TablesFolder));

        Storage.CreateFolder(StorageCatalogue.TablesFolder);

        Assert.True(Directory.Exists(_fixture.DataPath + "/Tables"));
        Assert.True(Storage.FolderExists(StorageCatalogue.TablesFolder));
    }
}
