/*
 * Serves or plants a broken picture, requests it through one picture road and checks what is
 * cached, shown and reported. Both tests take a road and a body by name, open the road over the
 * shared data root and drive it with RequestAndWait. One breaks the server's answer and then mends
 * it; the other breaks the cached file while the server is sound.
 */
using Feria.App.Tests.Content;

namespace Feria.App.Tests.Faults;

/// <summary>
/// Truncated and corrupt pictures on every picture road: nothing broken is kept to be shown next time, the
/// visitor is told, and once the server sends the whole picture it is fetched and shown.
/// </summary>
[Collection(RegistryCollection.Name)]
public sealed class PictureFaultTests : FaultyServerTests
{
    private const string Unreadable = "La imagen no se pudo leer";

    public static TheoryData<string, string> Cases => BrokenPictures.Cases(PictureRoad.Logo, PictureRoad.Image2D, PictureRoad.Carousel, PictureRoad.Table);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_body_that_is_no_whole_picture_is_not_kept_and_the_next_request_fetches_it_again(string road, string body)
    {
        using var pictures = PictureRoad.Open(road, Root.Settings());
        // The probe joins the scene before the request, so its count later shows whether
        // behaviours still update after the failure.
        var probe = FrameProbe.In(pictures.Scene);
        var address = Server.Answer("/fotos/stand.png", Answer.Bytes(BrokenPictures.Bodies[body], "image/png"));

        pictures.RequestAndWait(address);

        Assert.False(File.Exists(pictures.CachedFile("stand.png")), "A broken picture stayed in the cache.");
        Assert.Null(pictures.Shown);
        Assert.Equal("Contenido no encontrado, Error: " + Unreadable, pictures.Message);
        Assert.Equal(Unreadable, pictures.Status);
        probe.AssertFramesRun(pictures.Runner);

        var whole = BrokenPictures.Png(seed: 2);
        Server.Answer("/fotos/stand.png", Answer.Bytes(whole, "image/png"));
        pictures.RequestAndWait(address);

        Assert.Equal((48, 48), pictures.Shown);
        Assert.Equal(whole, File.ReadAllBytes(pictures.CachedFile("stand.png")));
        Assert.Equal("Ok", pictures.Status);
        // One hit for the broken body and one for the whole one; a second request met from the
        // cache would leave the count at 1.
        Assert.Equal(2, Server.CountOf("/fotos/stand.png"));
        Root.AssertNothingWrittenOutside();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_file_that_is_no_whole_picture_is_dropped_and_fetched_again(string road, string body)
    {
        using var pictures = PictureRoad.Open(road, Root.Settings());
        var whole = BrokenPictures.Jpeg(seed: 4);
        var address = Server.Answer("/fotos/stand.jpg", Answer.Bytes(whole, "image/jpeg"));
        // Planted before the request, so the road finds a cached file under the very name it is
        // about to look up.
        File.WriteAllBytes(pictures.CachedFile("stand.jpg"), BrokenPictures.Bodies[body]);

        pictures.RequestAndWait(address);

        Assert.Equal((48, 48), pictures.Shown);
        Assert.Equal(whole, File.ReadAllBytes(pictures.CachedFile("stand.jpg")));
        // Zero hits would mean the planted file had been accepted, and two that the picture was
        // fetched more than once.
        Assert.Equal(1, Server.CountOf("/fotos/stand.jpg"));
        Root.AssertNothingWrittenOutside();
    }
}
