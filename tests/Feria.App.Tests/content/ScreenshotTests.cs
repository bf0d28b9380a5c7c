/*
 * Checks the life of a screenshot: captured, previewed after a second, shared by mail as an
 * attachment and deleted when the preview closes. The two panels have separate previews and
 * textures but share one capture file, which ClosePreview removes for both. Share depends on that
 * file, so it works only between the capture and the closing.
 */
using Feria.App.Ar;
using Feria.App.Core;

namespace Feria.App.Tests.Content;

[Collection(RegistryCollection.Name)]
public sealed class ScreenshotTests : IDisposable
{
    private readonly ContentStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private Actions Manager => _stage.Manager;

    private string CaptureFile => _stage.Ar.Storage.PathOf(StorageCatalogue.StandVirtual);

    [Fact]
    public void A_capture_is_previewed_after_a_second_shared_with_its_file_attached_and_deleted_on_close()
    {
        Manager.MakeScreenshot();
        // The preview must still be hidden at 0.9 seconds and be there at 1.1, which brackets the
        // delay of one second.
        _stage.Ar.Runner.StepSeconds(0.9);
        Assert.False(Manager.bgPreview!.ActiveSelf);
        _stage.Ar.Runner.StepSeconds(0.2);

        Assert.True(Manager.bgPreview.ActiveSelf);
        Assert.Equal((540, 960), (Manager.texture!.Width, Manager.texture.Height));
        Assert.Same(Manager.texture, Manager.previewScreenshot!.Texture);
        Assert.Equal(File.ReadAllBytes(CaptureFile), Manager.bytes);

        Manager.Share();
        var mail = Assert.Single(_stage.Mail.Composed);
        Assert.Equal(StorageCatalogue.StandVirtualName, Assert.Single(mail.Attachments).ContentDisposition!.FileName);
        Assert.Empty(mail.To);

        Manager.ClosePreview();
        Assert.False(File.Exists(CaptureFile));
        Assert.False(Manager.bgPreview.ActiveSelf || Manager.bgPreviewBC!.ActiveSelf);

        // With the file gone there is nothing to attach, so the visitor gets a message and the
        // count of mails stays at one.
        Manager.Share();
        Assert.Equal(Actions.CaptureGone, _stage.Ar.ControllerMessage);
        Assert.Single(_stage.Mail.Composed);
    }

    [Fact]
    public void The_second_panel_has_its_own_preview_and_closing_without_it_still_deletes_the_file()
    {
        Manager.MakeScreenshotCB();
        _stage.Ar.Runner.StepSeconds(1.05);

        Assert.True(Manager.bgPreviewBC!.ActiveSelf);
        Assert.Same(Manager.textureCB, Manager.previewScreenshotCB!.Texture);
        Assert.Null(Manager.texture);

        // Takes the panel away while its preview is open, to show that deleting the file does not
        // depend on having a panel to hide.
        Manager.bgPreviewBC = null;
        Manager.ClosePreview();
        Assert.False(File.Exists(CaptureFile));
    }
}
