/*
 * Checks the product screen, first as a carousel over lists that are already filled and then as it
 * is filled by downloads. The names, the ids and the sprites are parallel lists on the controller,
 * with nActions as their count and nxt as the position shown, so an entry must be added to each of
 * them or to none. Paging acts within the call, while closing and downloading need frames to be
 * stepped. Pictures get different widths, so that a width tells which product a sprite belongs to.
 */
using Feria.App.Ar;
using Feria.App.Core;
using Feria.Engine.Media;

namespace Feria.App.Tests.Content;

[Collection(RegistryCollection.Name)]
public sealed class ProductCarouselTests : ContentServerTest
{
    private Actions Manager => _stage.Manager;

    private static Sprite SpriteOf(int width) => Sprite.Whole(new Texture(width, 1, $"p{width}"));

    /// <summary>
    /// Fills the lists directly, without a download, and therefore has to set nActions to their
    /// length by hand.
    /// </summary>
    private void ThreeProducts()
    {
        Manager.prodcutsSpritesList.AddRange([SpriteOf(1), SpriteOf(2), SpriteOf(3)]);
        Manager.nameProdList.AddRange(["Café molido", "Café en grano", "Cápsulas"]);
        Manager.nActions = 3;
    }

    /// <summary>
    /// Gathers the name and the state of both buttons, so that one comparison tells the position:
    /// no previous button means the first product, no next button the last.
    /// </summary>
    private (string Name, bool Previous, bool Next) Shown()
        => (Manager.txtProductName!.Text, Manager.btnPrevProduct!.ActiveSelf, Manager.btnNextProduct!.ActiveSelf);

    [Fact]
    public void Three_products_are_walked_with_next_and_previous_within_their_ends()
    {
        ThreeProducts();

        Manager.OpenProductsScreen();
        Assert.Equal(("Café molido", false, true), Shown());
        Assert.True(Manager.screenProducts!.ActiveSelf);
        Assert.False(Manager.BG!.ActiveSelf);
        Assert.False(_stage.Ar.Ar.TrackerManager.ObjectTracker!.IsActive);

        Manager.NextProduct();
        Manager.NextProduct();
        Assert.Equal(("Cápsulas", true, false), Shown());
        Assert.Same(Manager.prodcutsSpritesList[2], Manager.productImage!.Sprite);
        // Already at index 2, the last of three, so a further call must leave nxt where it is.
        Manager.NextProduct();
        Assert.Equal(2, Manager.nxt);

        Manager.PrevProduct();
        Assert.Equal(("Café en grano", true, true), Shown());
    }

    [Fact]
    public void Closing_brings_the_stand_back_after_a_tenth_of_a_second_and_reopening_starts_at_the_first()
    {
        ThreeProducts();
        Manager.OpenProductsScreen();
        Manager.NextProduct();

        Manager.CloseProductsScreen();
        // The screen is still open right after the call, since closing waits a tenth of a second;
        // the 0.12 seconds stepped next are just past that.
        Assert.True(Manager.screenProducts!.ActiveSelf);
        _stage.Ar.Runner.StepSeconds(0.12);
        Assert.False(Manager.screenProducts.ActiveSelf);
        Assert.True(Manager.BG!.ActiveSelf && Manager.btnProducts!.ActiveSelf);

        // The second product was showing at closing time, so seeing the first again proves that
        // opening resets the position.
        Manager.OpenProductsScreen();
        Assert.Equal(("Café molido", false, true), Shown());
    }

    [Fact]
    public void A_downloaded_product_image_is_appended_while_the_first_product_shows_and_the_same_name_is_not_asked_twice()
    {
        ThreeProducts();
        var url = _assets.Put("/cafe/capsulas.png", ContentFixtures.Png(6, 6));

        Manager.DownloadProduct(url);
        // The three sprites set by hand become four when the download is done, which makes the
        // count a reliable end for the wait.
        Assert.True(_stage.StepUntil(() => Manager.prodcutsSpritesList.Count == 4));
        Manager.DownloadProduct(url);
        _stage.Ar.Runner.Step(5);

        Assert.Equal(6, Manager.prodcutsSpritesList[^1].Texture.Width);
        // The new picture is added at the end of the list, and the screen must go on showing the
        // first.
        Assert.Same(Manager.prodcutsSpritesList[0], Manager.productImage!.Sprite);
        Assert.Equal("Ok", _stage.Ar.Storage.ReadRecord(StorageCatalogue.ServerMessageProd));
        Assert.Equal(1, _assets.CountOf("/cafe/capsulas.png"));
    }

    [Fact]
    public void The_records_products_fill_the_lists_in_order_and_one_whose_picture_fails_is_left_out()
    {
        var first = _assets.Put("/p/molido.png", ContentFixtures.Png(2, 2));
        var third = _assets.Put("/p/grano.png", ContentFixtures.Png(3, 3));
        // The middle picture was never put on the server, so its download fails. Its name and id
        // must be dropped along with it, or the entries after it would no longer match their
        // sprites.
        _stage.Read($$"""
            {"idTarget":null,"Products":[
              {"id":"1","name":"Café molido","image":"{{first}}"},
              {"id":"2","name":"Sin foto","image":"{{_assets.Url("/p/none.png")}}"},
              {"id":"3","name":"Café en grano","image":"{{third}}"}]}
            """);

        Assert.True(_stage.StepUntil(() => Manager.btnProducts!.ActiveSelf));

        Assert.Equal(["Café molido", "Café en grano"], Manager.nameProdList);
        Assert.Equal(["1", "3"], Manager.idProdList);
        Assert.Equal([2, 3], Manager.prodcutsSpritesList.Select(s => s.Texture.Width));
        Assert.Equal(2, Manager.nActions);
    }

    [Theory]
    [InlineData(1)] // the second record arrives while the first still fills the lists
    [InlineData(2)] // or after it has filled them
    public void A_records_products_read_again_fill_the_lists_once(int filledBefore)
    {
        var first = _assets.Put("/p/molido.png", ContentFixtures.Png(2, 2));
        var second = _assets.Put("/p/grano.png", ContentFixtures.Png(3, 3));
        var record = $$"""
            {"idTarget":null,"Products":[
              {"id":"1","name":"Café molido","image":"{{first}}"},
              {"id":"2","name":"Café en grano","image":"{{second}}"}]}
            """;
        _stage.Read(record);
        Assert.True(_stage.StepUntil(() => Manager.nameProdList.Count >= filledBefore));

        // A recognition with metadata reads its record twice, through both exchanges.
        _stage.Read(record);
        // The button may already be on from the first reading, so the wait also asks for both
        // names and for the count.
        Assert.True(_stage.StepUntil(() => Manager.btnProducts!.ActiveSelf && Manager.nameProdList.Count == 2 && Manager.nActions == 2));
        // If the two readings both added their products, the lists would grow past two within
        // these extra frames.
        _stage.Ar.Runner.Step(10);

        Assert.Equal(["Café molido", "Café en grano"], Manager.nameProdList);
        Assert.Equal(["1", "2"], Manager.idProdList);
        Assert.Equal([2, 3], Manager.prodcutsSpritesList.Select(s => s.Texture.Width));
        Assert.Equal(2, Manager.nActions);
    }
}
