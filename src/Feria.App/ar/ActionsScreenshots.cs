using System.Collections;
using Feria.App.Core;
using Feria.Engine.Errors;
using Feria.Engine.Media;
using Feria.Engine.Tasks;

namespace Feria.App.Ar;

/// <summary>The stand screenshot: captured into the data directory, previewed after a second, shared by e-mail, deleted on close.</summary>
public partial class Actions
{
    private const double CaptureWait = 1;

    private string CapturePath => Storage.PathOf(StorageCatalogue.StandVirtual);

    public void MakeScreenshot()
    {
        Engine.Captures.Request(CapturePath);
        StartTask(ShowPreviewScreenShot());
    }

    public void MakeScreenshotCB()
    {
        Engine.Captures.Request(CapturePath);
        StartTask(ShowPreviewScreenShotCB());
    }

    public IEnumerator ShowPreviewScreenShot()
    {
        yield return Wait.Seconds(CaptureWait);
        bytes = Storage.Files.ReadBytes(CapturePath);
        bgPreview.Require().SetActive(true);
        texture = Decoded(bytes);
        previewScreenshot.Require().Texture = texture;
    }

    public IEnumerator ShowPreviewScreenShotCB()
    {
        yield return Wait.Seconds(CaptureWait);
        bytesCB = Storage.Files.ReadBytes(CapturePath);
        bgPreviewBC.Require().SetActive(true);
        textureCB = Decoded(bytesCB);
        previewScreenshotCB.Require().Texture = textureCB;
    }

    public void ClosePreview()
    {
        if (Storage.Files.FileExists(CapturePath))
        {
            Storage.Files.DeleteFile(CapturePath);
        }
        bgPreview?.SetActive(false);
        bgPreviewBC?.SetActive(false);
    }

    public const string CaptureGone = "La captura ya no está en el dispositivo. Haz una nueva para compartirla.";
    public const string NoMailClient = "No se ha encontrado ninguna aplicación de correo para compartir la captura.";

    /// <summary>
    /// An e-mail with the capture attached, handed to the system's mail client; no fields are filled in. A capture
    /// that is gone, or no mail client, is told to the visitor.
    /// </summary>
    public void Share()
    {
        switch (Engine.Services.Mail.Share("", "", "", "", "", CapturePath))
        {
            case Feria.Engine.Services.ShareOutcome.AttachmentMissing:
                ShowPanel(CaptureGone);
                break;
            case Feria.Engine.Services.ShareOutcome.NoMailClient:
                ShowPanel(NoMailClient);
                break;
        }
    }

    private static Texture Decoded(byte[] data)
    {
        var decoded = new Texture(100, 100, StorageCatalogue.StandVirtualName);
        ImageDecoder.TryDecodeInto(decoded, data);
        return decoded;
    }
}
