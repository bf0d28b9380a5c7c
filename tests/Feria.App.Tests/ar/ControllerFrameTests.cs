/*
 * Checks the content manager's work in single frames: creating stands at the start, resetting
 * after a scan, hiding stands and swapping messages. There is no server here, so the tests change
 * the manager's fields, the storage or object names directly and then step the runner. Most of the
 * manager's reactions happen in its frame update, which is why an assertion usually follows a
 * Step. erarseLst is the request for a reset, and it stays true until a frame has completed it.
 */
using Feria.App.Core;
using Feria.App.Interaction;
using Feria.Engine.Media;
using Feria.Engine.Scenes;

namespace Feria.App.Tests.Ar;

public sealed class ControllerFrameTests : IDisposable
{
    private readonly ArStage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void Start_creates_the_stands_hidden_under_their_container_and_deletes_the_products_folder()
    {
        // One stand is configured beforehand and two come from the template, so the list holds 3.
        // The container holds only the 2 created ones, since the configured stand was never placed
        // under it.
        var configured = _stage.Scene.Create("ConfiguredStand");
        _stage.Manager.stands.Add(configured);
        _stage.Storage.CreateFolder("Products");
        _stage.Manager.MessageGO!.SetActive(true);

        _stage.Start();

        Assert.Equal(3, _stage.Manager.stands.Count);
        Assert.All(_stage.Manager.stands, stand => Assert.False(stand.ActiveSelf));
        Assert.Equal(["StandTemplate", "StandTemplate"], _stage.Manager.containerStandVirtual!.Children.Select(c => c.Owner.Name));
        Assert.False(_stage.Storage.FolderExists("Products"));
        Assert.False(_stage.Manager.MessageGO.ActiveSelf);
        Assert.True(_stage.Manager.bgTxtScan!.ActiveSelf);
        // The folder names are matched letter by letter: "Products" must be gone, while "Prodcuts"
        // is a different folder that must exist.
        Assert.True(_stage.Storage.FolderExists("Images"));
        Assert.True(_stage.Storage.FolderExists("Prodcuts"));
    }

    /// <summary>
    /// With empty lists the first frame completes the reset. With products, that frame only empties
    /// the lists and leaves erarseLst and the quad as they were, and the second frame does the
    /// rest.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_reset_ends_in_the_first_frame_that_finds_the_product_lists_empty(bool withProducts, int frames)
    {
        _stage.Start();
        var manager = _stage.Manager;
        if (withProducts)
        {
            manager.idProdList.Add("p1");
            manager.prodcutsSpritesList.Add(Sprite.Whole(new Texture(1, 1)));
        }
        manager.loaderWaiting!.SetActive(false);
        manager.ImageD!.SetActive(true);
        manager.EraeList();

        // Runs only for the frames before the last: not at all for 1, once for 2.
        for (var frame = 1; frame < frames; frame++)
        {
            _stage.Runner.Step();
            Assert.True(manager.erarseLst);
            Assert.True(manager.ImageD.ActiveSelf);
            Assert.Empty(manager.idProdList);
            Assert.Empty(manager.prodcutsSpritesList);
        }
        _stage.Runner.Step();

        Assert.False(manager.erarseLst);
        Assert.False(manager.ImageD.ActiveSelf);
        Assert.True(manager.loaderWaiting.ActiveSelf);
    }

    [Fact]
    public void A_reset_removes_the_map_buttons_and_sets_the_counter_back()
    {
        _stage.Start();
        var container = _stage.Manager.containerBtnTest!;
        // Two buttons carry the "(Clone)" suffix and one does not. The reset goes by name, so the
        // plain "ButtonSN" has to survive.
        _stage.Scene.Create("ButtonSN(Clone)", container);
        _stage.Scene.Create("ButtonSN(Clone)", container);
        _stage.Scene.Create("ButtonSN", container);
        _stage.Manager.countBtnMap = 4;
        _stage.Manager.erarseLst = true;

        _stage.Runner.Step();

        Assert.Equal(["ButtonSN"], container.Transform.Children.Select(c => c.Owner.Name));
        Assert.Equal(0, _stage.Manager.countBtnMap);
        Assert.Contains("CHANGE TO 0 countBtnMap value", _stage.Log);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("", false)]
    public void A_reset_with_the_model_lost_tears_a_shown_model_down(string lostModel, bool tornDown)
    {
        _stage.Start();
        var container = _stage.Manager.model!;
        container.SetActive(true);
        container.AddComponent<RotateTouch>();
        container.AddComponent<ZoomTouch>();
        var links = container.AddComponent<AssetsOpenLinks>();
        links.activate = true;
        container.AddComponent<ClickAsset>().activate = true;
        var instance = _stage.Scene.Create("Model", container);
        var childTouch = _stage.Scene.Create("Floor", container).AddComponent<RotateTouch>();
        _stage.Storage.Set(StorageCatalogue.LostModel, lostModel);
        _stage.Manager.txtScan!.Text = "";
        _stage.Manager.erarseLst = true;

        _stage.Runner.Step();

        Assert.Equal(!tornDown, container.ActiveSelf);
        Assert.Equal(tornDown, instance.IsDestroyed);
        // The four are RotateTouch, ZoomTouch, AssetsOpenLinks and ClickAsset. The container's
        // renderer is not a Behaviour and does not count.
        Assert.Equal(tornDown ? 0 : 4, container.Components.OfType<Behaviour>().Count());
        // The flag is read from the kept reference after the component was removed, so the
        // teardown has to clear activate as well as take the component off.
        Assert.Equal(!tornDown, links.activate);
        Assert.Equal(tornDown ? ScanHintText : "", _stage.Manager.txtScan.Text);
        // Checks the quad only when the model was torn down; in the other case the condition is
        // false whatever the quad's state.
        Assert.False(tornDown && _stage.Manager.ImageD!.ActiveSelf);
        // The teardown takes the touch components off the container itself and destroys the
        // "Model" child, but the RotateTouch on the "Floor" child stays in both cases.
        Assert.False(childTouch.IsDestroyed);
    }

    [Fact]
    public void Stands_stay_hidden_while_the_tracking_marker_is_missing()
    {
        _stage.Start();
        var stand = _stage.Manager.stands[0];
        // Sets the tracking marker in storage. While it is there a stand switched on by hand
        // survives a frame; once StopToScanTracking has removed it, the next frame hides the stand
        // again.
        _stage.Manager.ClickOnScreenToScan();
        Assert.True(_stage.Storage.HasMarker(StorageCatalogue.Tracking));
        Assert.True(_stage.Manager.loaderWaiting!.ActiveSelf);
        stand.SetActive(true);
        _stage.Runner.Step();
        Assert.True(stand.ActiveSelf);

        _stage.Manager.StopToScanTracking();
        Assert.False(_stage.Storage.HasMarker(StorageCatalogue.Tracking));
        _stage.Runner.Step();

        Assert.False(stand.ActiveSelf);
        Assert.Equal(ScanHintText, _stage.Manager.txtScan!.Text);
    }

    [Fact]
    public void A_stand_picture_named_stand_not_found_swaps_the_products_button_for_the_no_connection_message()
    {
        _stage.Start();
        _stage.Manager.btnProducts!.SetActive(true);
        _stage.Runner.Step();
        Assert.True(_stage.Manager.btnProducts.ActiveSelf);

        // The name of the picture's object is the signal. The frame before, with the name still
        // "StandPicture", shows that the button is otherwise left alone.
        _stage.Manager.virtualStandImg!.Owner.Name = "StandNotFound";
        _stage.Runner.Step();

        Assert.False(_stage.Manager.btnProducts.ActiveSelf);
        Assert.True(_stage.Manager.messageNoInternet!.ActiveSelf);
    }

    [Fact]
    public void Closing_the_message_closes_the_safe_area_with_it()
    {
        _stage.Start();
        // ClickTest serves only to get a message on screen, so that closing it has something to
        // close.
        _stage.Manager.ClickTest();
        _stage.Manager.safeArea!.SetActive(true);
        Assert.Equal("Mensaje de prueba", _stage.ControllerMessage);

        _stage.Manager.CloseMessageGO();

        Assert.Null(_stage.ControllerMessage);
        Assert.False(_stage.Manager.safeArea.ActiveSelf);
    }

    /// <summary>
    /// Must match the app's hint letter by letter, as the tests compare the scan label with it.
    /// </summary>
    private const string ScanHintText = "Apunta hacia la imagen para mostrar su contenido";
}
