/*
 * Follows the product tables of CheckInfoDownloaded from a record to the picture on screen, with
 * real downloads from a loopback server. Record builds the JSON with addresses on that server,
 * ReadJson takes it in, a Show method opens a table, and stepping the runner lets the download
 * advance. The tests then look at the sprite, the stored files and records, the log, and the list
 * of names the server was asked for. That list is what separates a picture taken from storage from
 * one fetched again.
 */
using System.Numerics;
using Feria.App.Core;
using Feria.App.Products;
using Feria.App.Tests.Scan;
using Feria.Engine.UI;

namespace Feria.App.Tests.Products;

public sealed class ProductTablesTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are null until InitializeAsync has run, which xUnit awaits before the test
    /// method.
    /// </summary>
    private TableImageServer _images = null!;
    private ScanStage _stage = null!;

    private CheckInfoDownloaded Panels => _stage.Panels;

    public async Task InitializeAsync()
    {
        _images = await TableImageServer.StartAsync();
        _stage = new ScanStage().Start();
    }

    public async Task DisposeAsync()
    {
        _stage.Dispose();
        await _images.DisposeAsync();
    }

    /// <summary>
    /// Builds a record whose pictures point at the test server. A null inKey leaves the AssetIN key
    /// out altogether, whereas an empty ci keeps the AssetCI key with an empty value; the view
    /// treats these two cases differently. There is no UrlCI member, so the CI table comes without
    /// a link.
    /// </summary>
    private string Record(string vn = "vn.png", string? inKey = "in.png", string ci = "ci.png")
    {
        var members = new List<string>
        {
            "\"idTarget\":1",
            $"\"AssetJPG\":\"{_images.Url("logo.png")}\"",
            $"\"AssetVN\":\"{_images.Url(vn)}\"",
            $"\"AssetMA\":\"{_images.Url("ma.png")}\"",
            "\"UrlMA\":\"https://feria.example/medio\"",
        };
        if (inKey is not null)
        {
            members.Add($"\"AssetIN\":\"{_images.Url(inKey)}\"");
        }
        members.Add("\"UrlIN\":\"https://feria.example/industria\"");
        members.Add($"\"AssetRS\":\"{_images.Url("rs.png")}\"");
        members.Add("\"UrlRS\":\"https://feria.example/social\"");
        members.Add($"\"AssetEM\":\"{_images.Url("em.png")}\"");
        members.Add("\"UrlEM\":\"https://feria.example/edad\"");
        members.Add($"\"AssetCI\":{(ci.Length == 0 ? "\"\"" : $"\"{_images.Url(ci)}\"")}");
        return "{\"data\":{" + string.Join(",", members) + "}}";
    }

    /// <summary>Opens a table and waits until its image is shown or the view reports a problem.</summary>
    private void OpenAndWait(Action open)
    {
        // The sprite from before is remembered because the wait ends on a different, non-null one.
        // Opening the table already on screen keeps its sprite, so such a call must be followed by
        // plain steps instead of this helper. A message also ends the wait, so callers still have
        // to check which of the two happened.
        var shown = Panels.imgNutriTable!.Sprite;
        open();
        Assert.True(_stage.Runner.StepUntil(() => !ReferenceEquals(Panels.imgNutriTable.Sprite, shown) && Panels.imgNutriTable.Sprite is not null || _stage.PanelsMessage is not null));
    }

    private string? Shown => Panels.imgNutriTable!.Sprite?.Texture.Name;

    [Fact]
    public void A_table_image_is_downloaded_once_kept_in_Tables_and_shown_from_there()
    {
        Panels.ReadJson(Record());
        // Starts at 1 so that the 0 read after the download shows that success cleared it.
        _stage.Storage.Set(StorageCatalogue.Loader, 1);

        OpenAndWait(Panels.ShowTableNutr);
        var first = Panels.imgNutriTable!.Sprite;
        Assert.Equal("vn.png", Shown);
        Assert.True(Panels.valueTable);
        Assert.True(Panels.nutriTable!.ActiveSelf);
        Assert.False(Panels.Logo!.ActiveSelf);
        Assert.Equal(TableImageServer.Png, _stage.Storage.Files.ReadBytes(_stage.Storage.FileInFolder("Tables", "vn.png")));
        Assert.Equal("Ok", _stage.Storage.ReadRecord(StorageCatalogue.ServerMessageTable));
        Assert.Equal(0, _stage.Loader);

        // Asking again for the picture on screen leaves the very same sprite in place.
        Panels.ShowTableNutr();
        _stage.Runner.Step(3);
        Assert.Same(first, Panels.imgNutriTable.Sprite);

        OpenAndWait(Panels.ShowTableMA);
        Assert.Equal("ma.png", Shown);
        // No step is needed here: the picture comes from the Tables folder within the call, as a
        // new sprite. The request list below confirms that vn.png was fetched once in spite of
        // three openings.
        Panels.ShowTableNutr();
        Assert.Equal("vn.png", Shown);
        Assert.NotSame(first, Panels.imgNutriTable.Sprite);

        Assert.Equal(["vn.png", "ma.png"], _images.Requested);
        Assert.Contains("Existe Prodcuto", _stage.Log);
        // A downloaded picture is logged by its address, size and kind, never as text.
        Assert.Contains($"Imagen Descarga: {_images.Url("vn.png")} ({TableImageServer.Png.Length} bytes, PNG)", _stage.Log);
        Assert.DoesNotContain(_stage.Log, line => line.Contains("IHDR", StringComparison.Ordinal));
    }

    [Fact]
    public void The_logo_is_the_last_image_asked_for_so_the_nutrition_table_is_shown_anew()
    {
        Panels.ReadJson(Record());
        // Switched off first, so the check after ShowLogo can tell that the call enabled it.
        Panels.center!.GetComponent<Image>()!.Enabled = false;

        OpenAndWait(Panels.ShowLogo);
        Assert.Equal("logo.png", Shown);
        Assert.True(Panels.center.GetComponent<Image>()!.Enabled);
        OpenAndWait(Panels.ShowTableNutr);

        Assert.Equal("vn.png", Shown);
        Assert.Equal(["logo.png", "vn.png"], _images.Requested);

        Panels.HideLogo();
        Assert.False(Panels.Logo!.ActiveSelf);
        Assert.False(Panels.center.GetComponent<Image>()!.Enabled);
    }

    /// <summary>
    /// Buttons are set in the order VN, MA, IN, RS, EM, CI, and the pass ends at a missing key,
    /// leaving the rest as they were. Without AssetIN and starting from all off, VN and MA go on,
    /// while RS, EM and CI stay off although the record has their addresses: TTFFFF. An empty
    /// address turns its button off, as CI shows. With the logo hidden or no record read, nothing
    /// changes.
    /// </summary>
    [Theory]
    // record, logo shown, buttons before → after (VN, MA, IN, RS, EM, CI)
    [InlineData("ci empty", true, true, "TTTTTF")]
    [InlineData("in missing", true, false, "TTFFFF")]
    [InlineData("vn null", true, true, "TTTTTT")]
    [InlineData("data empty", true, true, "TTTTTT")]
    [InlineData("none", true, false, "FFFFFF")]
    [InlineData("full", false, false, "FFFFFF")]
    public void In_logo_mode_the_buttons_follow_the_record_up_to_the_first_key_it_lacks(string record, bool logoShown, bool before, string after)
    {
        switch (record)
        {
            case "ci empty":
                Panels.ReadJson(Record(ci: ""));
                break;
            case "in missing":
                Panels.ReadJson(Record(inKey: null));
                break;
            case "vn null":
                // Swaps the quoted address, quotes included, for a JSON null, so the key stays
                // present without a string.
                Panels.ReadJson(Record().Replace($"\"{_images.Url("vn.png")}\"", "null", StringComparison.Ordinal));
                break;
            case "data empty":
                Panels.ReadJson("{\"data\":{}}");
                Assert.Equal(CheckInfoDownloaded.NoContentMessage, _stage.PanelsMessage);
                break;
            case "full":
                Panels.ReadJson(Record());
                break;
        }
        // Set after ReadJson and before the steps, since the buttons are updated by the frames
        // that follow.
        Panels.Logo!.SetActive(logoShown);
        foreach (var button in _stage.Buttons)
        {
            button.SetActive(before);
        }
        // Counted after ReadJson, which writes log lines of its own. The two frames must add none,
        // so a missing key does not fill the log frame after frame.
        var logged = _stage.Log.Count;

        _stage.Runner.Step(2);

        Assert.Equal(after, string.Concat(_stage.Buttons.Select(b => b.ActiveSelf ? 'T' : 'F')));
        Assert.Equal(logged, _stage.Log.Count);
    }

    [Fact]
    public void A_table_whose_key_the_record_lacks_switches_the_view_and_asks_for_nothing()
    {
        Panels.ReadJson(Record(inKey: null));
        // A recognisable old link, to show that the failed opening did not touch it.
        Panels.moreInfo!.url = "https://feria.example/antes";

        // The exception reaches the caller after the view has already switched: the table is
        // active and the logo hidden, but neither the link nor the download has been dealt with.
        Assert.Throws<Feria.Engine.Errors.MissingKeyException>(Panels.ShowTableIN);
        _stage.Runner.Step(3);

        Assert.True(Panels.nutriTable!.ActiveSelf);
        Assert.False(Panels.Logo!.ActiveSelf);
        Assert.Equal("https://feria.example/antes", Panels.moreInfo.url);
        Assert.Empty(_images.Requested);
    }

    [Fact]
    public void The_link_button_follows_the_table_opened_and_closing_brings_back_the_logo_scan_line_and_tracking()
    {
        Panels.ReadJson(Record());
        // Tracking is stopped and the scan line hidden beforehand, so that closing the tables has
        // something to bring back.
        _stage.Ar.Ar.Tracker.Stop();
        Panels.scanLine!.SetActive(false);

        OpenAndWait(Panels.ShowTableMA);
        // The button follows the link during a frame, so a step has to come between opening the
        // table and checking it.
        _stage.Runner.Step();
        Assert.True(Panels.moreInfo!.thisButton!.ActiveSelf);
        _stage.MoreInfo.GoToMore();
        Assert.Equal(["https://feria.example/medio"], _stage.Browser.Opened);

        // The record holds no link for this table, so the one left by MA must be cleared and its
        // button hidden.
        OpenAndWait(Panels.ShowTableCI);
        _stage.Runner.Step();
        Assert.Equal("", Panels.moreInfo.url);
        Assert.False(Panels.moreInfo.thisButton.ActiveSelf);

        // Closed right after opening, without waiting for the picture. EM does have a link, so the
        // hidden button afterwards is the work of CLoseTables.
        Panels.ShowTableEM();
        Panels.CLoseTables();
        _stage.Runner.Step();
        Assert.False(Panels.moreInfo.thisButton.ActiveSelf);
        Assert.False(Panels.valueTable);
        Assert.False(Panels.nutriTable!.ActiveSelf);
        Assert.True(Panels.Logo!.ActiveSelf);
        Assert.True(Panels.scanLine.ActiveSelf);
        Assert.True(_stage.Ar.Ar.Tracker.IsActive);
        Assert.Contains("Hide Table", _stage.Log);
        Assert.Contains("Show Logo", _stage.Log);
    }

    [Fact]
    public void A_failed_download_reports_its_error_and_keeps_the_scanner_flag()
    {
        Panels.ReadJson(Record(vn: "missing.png"));
        // A successful download would set this to 0; the failure below must leave the 1 standing.
        _stage.Storage.Set(StorageCatalogue.Loader, 1);

        Panels.ShowTableNutr();
        // Waits for the stored server message, then takes one more step before checking what the
        // view shows.
        Assert.True(_stage.Runner.StepUntil(() => _stage.Storage.HasRecord(StorageCatalogue.ServerMessageTable)));
        _stage.Runner.Step();

        Assert.Equal("Contenido no encontrado, Error: 404 Not Found", _stage.PanelsMessage);
        Assert.Equal("404 Not Found", _stage.Storage.ReadRecord(StorageCatalogue.ServerMessageTable));
        Assert.Contains("Error de descarga: 404 Not Found", _stage.Log);
        Assert.Null(Panels.imgNutriTable!.Sprite);
        Assert.False(Panels.loading!.ActiveSelf);
        Assert.False(Panels.logoLoader!.ActiveSelf);
        Assert.Equal("", Panels.txtLoading!.Text);
        Assert.Equal(1, _stage.Loader);
        Assert.False(_stage.Storage.Files.FileExists(_stage.Storage.FileInFolder("Tables", "missing.png")));
    }

    [Fact]
    public void The_download_shows_its_progress_in_percent()
    {
        Panels.ReadJson(Record(vn: "slow.png"));

        Panels.ShowTableNutr();

        // The server has sent 50 of the 100 bytes it declared and holds back the rest, so the text
        // stays at 50% until FinishSlow is called.
        Assert.True(_stage.Runner.StepUntil(() => Panels.txtLoading!.Text == "50%"));
        Assert.True(Panels.loading!.ActiveSelf);
        Assert.True(Panels.logoLoader!.ActiveSelf);
        Assert.Contains("Donwloading Produdct 50%", _stage.Log);
        _images.FinishSlow();
    }

    [Fact]
    public void A_kept_file_that_is_no_picture_is_dropped_and_fetched_again_next_time()
    {
        // The server answers this name with success and a text body, so the failure comes from
        // decoding the picture, not from the download.
        Panels.ReadJson(Record(vn: "text.png"));

        OpenAndWait(Panels.ShowTableNutr);
        Assert.Equal("Contenido no encontrado, Error: " + CheckInfoDownloaded.UnreadableImageError, _stage.PanelsMessage);
        Assert.False(_stage.Storage.Files.FileExists(_stage.Storage.FileInFolder("Tables", "text.png")));

        // Because the unreadable file was deleted, the second opening goes to the server again and
        // the request count reaches 2. Had the file stayed, it would have been read from Tables.
        Panels.ShowTableNutr();
        Assert.True(_stage.Runner.StepUntil(() => _images.Requested.Count == 2));
    }

    /// <summary>
    /// The part after the last slash would become the file name in Tables. These addresses end in a
    /// parent folder, the current folder, nothing at all, or a backslash path that climbs out of
    /// the folder.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/tables/..")]
    [InlineData("http://127.0.0.1:9/tables/.")]
    [InlineData("http://127.0.0.1:9/tables/")]
    [InlineData("http://127.0.0.1:9/tables/..\\..\\prefs.json")]
    public void A_table_address_that_names_no_file_is_refused_before_any_download(string address)
    {
        Panels.ReadJson(Record());
        // An earlier picture is needed: the refusal must remove a sprite that was there, and the
        // same trailing-slash address is passed over silently when no image has been asked for
        // yet.
        OpenAndWait(Panels.ShowLogo);

        Panels.DownloadProduct(address);
        _stage.Runner.Step(3);

        Assert.Equal("Contenido no encontrado, Error: " + CheckInfoDownloaded.UnusableNameError, _stage.PanelsMessage);
        Assert.Null(Panels.imgNutriTable!.Sprite);
        Assert.Equal(["logo.png"], _images.Requested);
        // Checks the disk as well as the requests: the folder holds the logo and nothing more.
        Assert.Equal(["logo.png"], Directory.GetFiles(_stage.Storage.FolderPath("Tables")).Select(Path.GetFileName));
    }

    [Fact]
    public void An_address_ending_in_a_slash_before_any_image_asks_for_nothing()
    {
        Panels.DownloadProduct("http://127.0.0.1:9/tables/");
        _stage.Runner.Step(2);

        Assert.Null(_stage.PanelsMessage);
        Assert.Equal("", Panels.previusStandName);
        Assert.Empty(_images.Requested);
    }

    /// <summary>
    /// Enlarging centres the holder's pivot and switches off the mask and the layout group; the
    /// second call undoes these three. The table's rectangle is not put back to 300 by 200 but goes
    /// on filling its parent, and the logo, untouched by the first call, fills its parent after the
    /// second.
    /// </summary>
    [Fact]
    public void The_enlarge_toggle_fills_the_parent_then_restores_the_normal_layout_with_the_table_still_filling()
    {
        // Without this flag MaximizeImageTable does nothing, as the last lines of the test show.
        Panels.clickMax = true;
        var tableRect = Panels.nutriTable!.GetComponent<RectTransform>()!;
        tableRect.SizeDelta = new Vector2(300, 200);
        Panels.logoRect!.SizeDelta = new Vector2(100, 100);
        var mask = Panels.nutriTable.GetComponent<Mask>()!;
        var holder = Panels.imageTable!.GetComponent<RectTransform>()!;

        Panels.MaximizeImageTable();
        Assert.True(Panels.isMax);
        Assert.False(mask.Enabled);
        Assert.False(Panels.horizontalLayoutGroup!.Enabled);
        Assert.Equal(new Vector2(0.5f, 0.5f), holder.Pivot);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (tableRect.AnchorMin, tableRect.AnchorMax, tableRect.SizeDelta));
        Assert.Equal(new Vector2(100, 100), Panels.logoRect.SizeDelta);

        Panels.MaximizeImageTable();
        Assert.False(Panels.isMax);
        Assert.True(mask.Enabled);
        Assert.True(Panels.horizontalLayoutGroup.Enabled);
        Assert.Equal(new Vector2(0.5f, 1), holder.Pivot);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (Panels.logoRect.AnchorMin, Panels.logoRect.AnchorMax, Panels.logoRect.SizeDelta));
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (tableRect.AnchorMin, tableRect.AnchorMax, tableRect.SizeDelta));
        Assert.Equal(["Max", "Original"], _stage.Log.Where(l => l is "Max" or "Original"));

        Panels.clickMax = false;
        Panels.MaximizeImageTable();
        Assert.False(Panels.isMax);
    }
}
