namespace Feria.Server.Assets;

/// <summary>
/// The kinds of file the assets folder holds and serves: what the app reads, and media handed to the browser.
/// Anything else (an exhibitor's .html or .svg) could run script on the server's own address.
/// </summary>
internal static class AssetKinds
{
    public static IDictionary<string, string> ContentTypes() => new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".gif"] = "image/gif",
        [".bmp"] = "image/bmp",
        [".bundle"] = "application/octet-stream",
        [".glb"] = "model/gltf-binary",
        [".gltf"] = "model/gltf+json",
        [".bin"] = "application/octet-stream",
        [".mp4"] = "video/mp4",
        [".webm"] = "video/webm",
    };

    public static bool IsServed(string fileName) => ContentTypes().ContainsKey(Path.GetExtension(fileName));

    public static string Listed => string.Join(", ", ContentTypes().Keys.Select(k => k.TrimStart('.')));
}
