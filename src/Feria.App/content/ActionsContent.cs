using System.Collections;

namespace Feria.App.Ar;

/// <summary>
/// The download and display operations of the target content controller. Until model loading and the image
/// cache exist they only say that they were asked.
/// </summary>
public partial class Actions
{
    public IEnumerator DownloadAssetFromUrl(string url)
    {
        Log.Info("DownloadAssetFromUrl: " + url);
        yield break;
    }

    public IEnumerator DownloadLogo(string url)
    {
        Log.Info("DownloadLogo: " + url);
        yield break;
    }

    public IEnumerator Download2DModel(string url)
    {
        Log.Info("Download2DModel: " + url);
        yield break;
    }
}
