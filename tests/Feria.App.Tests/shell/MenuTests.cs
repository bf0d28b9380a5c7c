/*
 * Checks the menu's scan modes, its panels and its web links by calling the menu's operations
 * directly instead of tapping. A mode is seen in three places: the marker files in storage, the
 * badge shown and the objects or cameras switched on. Going back to AR also reloads the scene, so
 * that test steps frames until the active scene is another object. Each test case has its own
 * ShellStage.
 */
using Feria.App.Core;
using Feria.App.Shell;

namespace Feria.App.Tests.Shell;

public sealed class MenuTests : IDisposable
{
    private readonly ShellStage _stage = new();

    private MenuManager Menu => _stage.Menu;

    private LocalStorage Storage => _stage.Storage;

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Lists the markers present in the fixed order CB, QR, AR, so comparing with a single entry
    /// also proves that the other two are absent.
    /// </summary>
    private string[] Markers() => [.. new[] { StorageCatalogue.CB, StorageCatalogue.QR, StorageCatalogue.AR }
        .Where(Storage.HasMarker).Select(m => m.Suffix)];

    /// <summary>
    /// The order is AR, QR, barcode, whichever badge was switched on last.
    /// </summary>
    private string[] ShownBadges() => [.. new[] { Menu.arLogo!, Menu.qrLogo!, Menu.bcLogo! }.Where(b => b.ActiveSelf).Select(b => b.Name)];

    [Fact]
    public void The_menu_starts_in_the_ar_mode_whatever_markers_exist()
    {
        // This test needs a stage of its own, because the marker must be there before the menu
        // starts.
        using var stage = new ShellStage(storage => storage.WriteMarker(StorageCatalogue.CB, "OK"));
        var menu = stage.Menu;

        Assert.Equal(["ArBadge"], new[] { menu.arLogo!, menu.qrLogo!, menu.bcLogo! }.Where(b => b.ActiveSelf).Select(b => b.Name));
        Assert.False(menu.qrCanvas!.ActiveSelf);
        Assert.False(menu.qrGameObject!.ActiveSelf);
        Assert.False(menu.txtTitle!.Owner.ActiveSelf);
        Assert.False(menu.btnPrev!.ActiveSelf);
        Assert.False(menu.btnEmpezar!.ActiveSelf);
    }

    [Fact]
    public void Barcode_mode_leaves_only_its_marker_and_switches_the_cameras()
    {
        // Both other markers are written first, so the test shows that they are removed and not
        // merely never made.
        Storage.WriteMarker(StorageCatalogue.QR, "OK");
        Storage.WriteMarker(StorageCatalogue.AR, "OK");

        Menu.GoToScanCB();

        Assert.Equal(["/CB"], Markers());
        Assert.Equal("OK", File.ReadAllText(_stage.DataPath + "/CB"));
        Assert.Equal("Escanea un Código de Barras.", Menu.txtTitle!.Text);
        Assert.True(Menu.txtTitle.Owner.ActiveSelf);
        Assert.Equal(["BcBadge"], ShownBadges());
        Assert.False(Menu.arEngineBehaviour!.Enabled);
        Assert.True(Menu.deviceCameraController!.Enabled);
        Assert.True(Menu.qrCanvas!.ActiveSelf && Menu.qrGameObject!.ActiveSelf);
        Assert.False(Menu.txtScan!.ActiveSelf || Menu.btnRealoadScan!.ActiveSelf);
    }

    [Fact]
    public void Qr_mode_right_after_barcode_mode_replaces_the_marker_and_title()
    {
        Menu.GoToScanCB();

        Menu.GoToScanQR();

        Assert.Equal(["/QR"], Markers());
        Assert.Equal("Escanea cualquier código QR.", Menu.txtTitle!.Text);
        Assert.Equal(["QrBadge"], ShownBadges());
    }

    [Fact]
    public void Back_to_ar_reloads_with_a_percentage_and_keeps_the_code_marker()
    {
        // Leaves a QR marker behind, which must still be there after the reload.
        Menu.GoToScanQR();
        var before = _stage.Scene;
        var percentages = new List<string>();

        Menu.GoToScanAR();
        Assert.Equal(["ArBadge"], ShownBadges());
        Assert.False(Menu.txtTitle!.Owner.ActiveSelf);
        // Label and loader are held in locals because Menu asks the stage again at each use, while
        // the percentage is written to the objects of the scene being left.
        var oldLabel = Menu.txtLoader!;
        var oldLoader = Menu.loaderAnim!;
        _stage.Runner.StepUntil(() =>
        {
            // Texts are taken only while the loader is shown, so the label's initial text does not
            // get into the list.
            if (oldLoader.ActiveSelf)
            {
                percentages.Add(oldLabel.Text);
            }
            return !ReferenceEquals(_stage.Scene, before);
        });
        // The new scene needs a frame to start before its badge and canvas can be checked.
        _stage.Runner.Step();

        Assert.Equal("100%", percentages[^1]);
        // At least two samples show that the percentage was visible over several frames and not
        // just at the end.
        Assert.True(percentages.Count >= 2, string.Join(",", percentages));
        Assert.Equal(["/QR"], Markers());
        Assert.Equal(["ArBadge"], ShownBadges());
        Assert.False(Menu.qrCanvas!.ActiveSelf);
    }

    [Fact]
    public void Close_settings_closes_the_terms_panel_first()
    {
        Menu.OpenMenu();
        Menu.GoToSettings();
        Menu.OpenTermsAndConditions();

        // The first call closes only the terms panel and leaves the settings open; it takes the
        // second to close them and bring the menu button back.
        Menu.CloseSettings();
        Assert.False(Menu.terminosYCondiciones!.ActiveSelf);
        Assert.True(Menu.settings!.ActiveSelf);
        Assert.False(Menu.btnMenu!.ActiveSelf);

        Menu.CloseSettings();
        Assert.False(Menu.settings.ActiveSelf);
        Assert.True(Menu.btnMenu.ActiveSelf);
    }

    [Fact]
    public void Closing_the_profile_closes_the_open_menu_too()
    {
        // The menu stays open under the profile, so one close has to deal with both.
        Menu.OpenMenu();
        Menu.OpenMiPerfil();
        Assert.True(Menu.menuContent!.ActiveSelf && Menu.miPerfil!.ActiveSelf);

        Menu.CloseMiperfil();

        Assert.False(Menu.miPerfil!.ActiveSelf || Menu.menuContent.ActiveSelf);
        Assert.True(Menu.btnMenu!.ActiveSelf);
    }

    /// <summary>
    /// Pairs an operation with the full address it must open; nameof makes a renamed operation a
    /// build error instead of a failing lookup.
    /// </summary>
    public static TheoryData<string, string> WebPages => new()
    {
        { nameof(ComponentsUI.GoToWeb), "https://feria.example/" },
        { nameof(ComponentsUI.OpenUrlTermCond), "https://feria.example/politicas.html" },
        { nameof(ComponentsUI.OpenARCO), "https://feria.example/sistema_arco.html" },
        { nameof(ComponentsUI.GoToRegistro), "https://tienda.feria.example/tienda" },
        { nameof(ComponentsUI.GoToEscriotrio), "https://socios.feria.example/clientes" },
        { nameof(ComponentsUI.GoToActivarStand), "https://socios.feria.example/movil" },
    };

    [Theory]
    [MemberData(nameof(WebPages))]
    public void Each_web_page_opens_its_fixed_path_on_its_site(string operation, string address)
    {
        // GetMethod finds public methods only and throws on overloads, so these operations must
        // stay public and have a single form.
        typeof(ComponentsUI).GetMethod(operation)!.Invoke(Menu, null);

        // Comparing the whole list also catches a page opened twice.
        Assert.Equal([address], _stage.Browser.Opened);
    }
}
