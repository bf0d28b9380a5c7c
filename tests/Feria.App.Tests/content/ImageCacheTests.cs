/*
 * Checks how a picture address becomes a file in the image folder and a sprite on the stand. A
 * test puts pictures on the local content server, starts a download through the controller and
 * steps frames until the outcome shows, since the work ends some frames after the call. The
 * outcome is then read from the sprite, the ServerMessage record, the kept file and the number of
 * requests the server counted for a path. A test that asks for a second logo clears the sprite in
 * between, because a sprite left in place would satisfy the next wait too early.
 */
using Feria.App.Ar;
using Feria.App.Core;
using Feria.Engine.Rendering;

namespace Feria.App.Tests.Content;

[Collection(RegistryCollection.Name)]
public sealed class ImageCacheTests : ContentServerTest
{
    private Actions Manager => _stage.Manager;

    private string ServerMessage => _stage.Ar.Storage.ReadRecord(StorageCatalogue.ServerMessage);

    private string ImageFile(string name) => _stage.Ar.Storage.FileInFolder(Manager.dirImage, name);

    /// <summary>
    /// Waits for both signs of a finished logo, the hidden loader and a sprite on the stand,
    /// because the call returns before the picture is there.
    /// </summary>
    private void Logo(string url)
    {
        Manager.DownloadLogo(url);
        Assert.True(_stage.StepUntil(() => !Manager.logoLoader!.ActiveSelf && Manager.virtualStandImg!.Sprite is not null));
    }

    [Fact]
    public void A_logo_is_downloaded_once_then_shown_from_the_device_with_its_outcome_in_ServerMessage()
    {
        var url = _assets.Put("/cafe/logo.png", ContentFixtures.Png(4, 2));

        Logo(url);
        Manager.virtualStandImg!.Sprite = null;
        Logo(url);
        // The kept file is decoded on a worker and shown a frame or two later.
        Assert.True(_stage.StepUntil(() => _stage.Ar.Log.Contains("Existe imágen")));

        // One request for two calls of Logo proves that the second was answered from the kept
        // file.
        Assert.Equal(1, _assets.CountOf("/cafe/logo.png"));
        Assert.Equal("Ok", ServerMessage);
        Assert.Equal((4, 2), (Manager.virtualStandImg.Sprite!.Texture.Width, Manager.virtualStandImg.Sprite.Texture.Height));
        Assert.Equal("", Manager.txtLoader!.Text);
    }

    [Fact]
    public void Addresses_that_end_alike_share_one_file_and_a_query_stays_in_the_name()
    {
        Logo(_assets.Put("/a/logo.png", ContentFixtures.Png(3, 3)));
        Manager.virtualStandImg!.Sprite = null;
        Logo(_assets.Put("/b/logo.png", ContentFixtures.Png(5, 5)));
        // The kept file is opened on a worker and shown a frame or two later: over before the next logo, whose wait it would end.
        Assert.True(_stage.StepUntil(() => _stage.Ar.Log.Contains("Existe imágen")));
        Manager.virtualStandImg.Sprite = null;
        Logo(_assets.Put("/a/logo.jpg?v=2", ContentFixtures.Png(2, 2)));

        Assert.Equal(0, _assets.CountOf("/b/logo.png"));
        // The picture from /a is 3 pixels wide and the one from /b is 5, so a width of 3 shows
        // that the second address was served from the first one's file and did not overwrite it.
        Assert.Equal(3, ContentFixtures.Decoded(File.ReadAllBytes(ImageFile("logo.png"))).Width);
        Assert.True(File.Exists(ImageFile("logo.jpg?v=2")));
    }

    [Fact]
    public void A_404_is_shown_for_a_tenth_of_a_second_recorded_in_ServerMessage_and_nothing_is_saved()
    {
        Manager.DownloadLogo(_assets.Url("/gone/logo.png"));
        // The message is short-lived, so the wait ends on the first frame that shows it; the 0.15
        // seconds stepped below outlast its tenth of a second.
        Assert.True(_stage.StepUntil(() => Manager.txtLoader!.Text.StartsWith("Contenido", StringComparison.Ordinal)));

        Assert.Equal("Contenido no encontrado, Error: 404 Not Found", Manager.txtLoader!.Text);
        _stage.Ar.Runner.StepSeconds(0.15);
        Assert.Equal("404 Not Found", ServerMessage);
        Assert.Contains("Error de descarga: 404 Not Found", _stage.Ar.Log);
        Assert.False(File.Exists(ImageFile("logo.png")));
        Assert.False(Manager.loader!.ActiveSelf);
    }

    [Theory]
    [InlineData("/cafe/")]
    [InlineData("/cafe/..")]
    [InlineData("/cafe/.")]
    public void An_address_whose_last_segment_is_no_file_name_is_refused_before_any_request(string path)
    {
        Manager.DownloadLogo(_assets.Url(path));
        // The frames give a request that started late a chance to be seen before the list is
        // asserted empty.
        _stage.Ar.Runner.Step(3);

        Assert.Empty(_assets.Requests);
        Assert.Equal(Actions.NoFileName, ServerMessage);
        Assert.Equal(Actions.NotFoundPrefix + Actions.NoFileName, Manager.txtLoader!.Text);
    }

    [Fact]
    public void A_2D_image_is_shown_on_the_quad_and_the_stand_panel_and_hides_the_model()
    {
        // Switched on beforehand, so that the hidden container asserted below can only be the work
        // of the download.
        _stage.Container.SetActive(true);
        var url = _assets.Put("/olivares/stand.png", ContentFixtures.Png(8, 4));

        Manager.Download2DModel(url);
        Assert.True(_stage.StepUntil(() => Manager.ImageD!.ActiveSelf));

        var texture = Manager.ImageD!.GetComponent<Renderer>()!.Material.MainTexture!;
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), Manager.virtualStandImg!.Sprite!.Pivot);
        Assert.False(_stage.Container.ActiveSelf);
        Assert.Contains(_stage.Ar.Log, l => l.StartsWith("Texrtura: stand.png,stand.png (8×4)", StringComparison.Ordinal));
        Assert.Equal("Ok", ServerMessage);
    }

    [Fact]
    public void LoadSprite_of_an_empty_path_or_a_missing_file_is_none()
    {
        Assert.Null(Manager.LoadSprite(""));
        Assert.Null(Manager.LoadSprite(ImageFile("nothing.png")));
    }
}
