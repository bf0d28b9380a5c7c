/*
 * Checks cache clearing frame by frame: how long the screen stays, which files go and which stay.
 * ClearCache only starts the process; the menu carries it on as frames are stepped, counting them
 * in its field t. StepFrames records text and visibility after each frame, so index 0 is frame 1.
 */
using Feria.App.Core;
using Feria.App.Shell;

namespace Feria.App.Tests.Shell;

public sealed class CacheClearingTests : IDisposable
{
    private readonly ShellStage _stage = new();

    private MenuManager Menu => _stage.Menu;

    private string Data => _stage.DataPath;

    public void Dispose() => _stage.Dispose();

    /// <summary>The clearing text after each of the frames, and whether the screen is shown.</summary>
    private List<(string Text, bool Shown)> StepFrames(int count)
    {
        var frames = new List<(string, bool)>();
        for (var i = 0; i < count; i++)
        {
            _stage.Runner.Step();
            frames.Add((Menu.txtCache!.Text, Menu.borrarCache!.ActiveSelf));
        }
        return frames;
    }

    [Fact]
    public void With_nothing_downloaded_the_screen_reads_done_from_frame_40_and_closes_on_frame_100()
    {
        Menu.ClearCache();
        Assert.True(Menu.borrarCache!.ActiveSelf);
        Assert.Equal("Borrando Cache", Menu.txtCache!.Text);

        var frames = StepFrames(101);

        // Index 38 is frame 39, the last with the first text; index 39 is frame 40.
        Assert.Equal(("Borrando Cache", true), frames[38]);
        Assert.Equal(("Cache Eliminada", true), frames[39]);
        Assert.Equal(("Cache Eliminada", true), frames[98]);
        Assert.Equal(("Cache Eliminada", false), frames[99]);
        // The text goes back one frame after the screen closed, and by then the count is 0 again.
        Assert.Equal(("Borrando Cache", false), frames[100]);
        Assert.False(Menu.cache);
        Assert.Equal(0, Menu.t);
    }

    [Fact]
    public void Downloads_go_and_the_markers_of_the_walkthrough_and_qr_mode_stay()
    {
        string[] gone = ["/JsonData", "/ServerMessage", "/ServerMessageTable", "/CB", "/JsonDataBarCode"];
        // ServerMessageProd begins like the deleted ServerMessage, so deleting by name prefix
        // would fail this test.
        string[] kept = ["/WT", "/QR", "/Tracking", "/ServerMessageProd", "/ServerResponse", "/Stand_Virtual.jpg"];
        string[] folders = ["/Images", "/Products", "/Tables", "/BundleCache", "/BundleDownloads"];
        foreach (var folder in folders)
        {
            // The file lies one level deeper, so only a recursive delete removes the folder.
            Directory.CreateDirectory(Data + folder + "/sub");
            File.WriteAllText(Data + folder + "/sub/a.jpg", "x");
        }
        foreach (var file in gone.Concat(kept))
        {
            File.WriteAllText(Data + file, "Ok");
        }
        _stage.Storage.Set(StorageCatalogue.AwType, 10);

        Menu.ClearCache();
        StepFrames(1);

        // Path.Exists covers files and folders alike, and the path is the failure message.
        Assert.All(gone.Concat(folders), path => Assert.False(Path.Exists(Data + path), path));
        Assert.All(kept, path => Assert.True(File.Exists(Data + path), path));
        Assert.Equal(10, _stage.Storage.Get(StorageCatalogue.AwType));
    }

    [Fact]
    public void A_table_folder_made_while_clearing_is_deleted_on_the_next_frame_and_raising_again_keeps_the_count()
    {
        Menu.ClearCache();
        StepFrames(10);
        Directory.CreateDirectory(Data + "/Tables");
        Menu.ClearCache();

        StepFrames(1);

        Assert.False(Directory.Exists(Data + "/Tables"));
        // Ten frames before the second call and one after give 11; a restarted count would give 1.
        Assert.Equal(11, Menu.t);
    }
}
