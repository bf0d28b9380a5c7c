using Feria.Engine.Bundles;

namespace Feria.App.Content;

/// <summary>A bundle the registry keeps loaded, with the address and version it was fetched with.</summary>
public sealed class AssetBundleRef
{
    public AssetBundle? assetBundle;
    public int version;
    public string url;

    public AssetBundleRef(string strUrl, int intVersionIn)
    {
        url = strUrl;
        version = intVersionIn;
    }
}
