using Feria.Engine.Bundles;
using Feria.Engine.Media;
using Feria.Engine.Rendering;
using Feria.Server.Admin;
using Feria.Server.Bundles;
using Feria.Server.Pictures;

namespace Feria.Server.Assets;

/// <summary>
/// What an uploaded file must be before it replaces anything: what the app will read is read here first, under
/// the app's own limits, so a file that would fail (or hurt) every visitor's app is refused with the reason.
/// </summary>
public static class UploadCheck
{
    /// <summary>Kinds whose content is checked; the others (videos, buffers) are only served.</summary>
    public static bool IsChecked(string fileName) => Path.GetExtension(fileName).ToLowerInvariant()
        is ".bundle" or ".glb" or ".gltf" or ".png" or ".jpg" or ".jpeg" or ".gif" or ".bmp";

    /// <summary>Refuses with an <see cref="AdminException"/> (400, Spanish reason) what the app could not read.</summary>
    public static void Check(string fileName, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(content);
        try
        {
            switch (Path.GetExtension(fileName).ToLowerInvariant())
            {
                case ".bundle":
                    var bundle = AssetBundle.FromBytes(content, fileName);
                    try
                    {
                        bundle.Verify();
                    }
                    finally
                    {
                        bundle.Unload(unloadAllLoadedObjects: true);
                    }
                    break;
                case ".glb":
                    GltfModelReader.Read(content, fileName);
                    break;
                case ".gltf":
                    GltfNodeTree.CheckJson(content, fileName);
                    break;
                default:
                    CheckPicture(fileName, content);
                    break;
            }
        }
        catch (ModelLimitException error)
        {
            throw AdminException.Invalid(ModelLimitText.Of(error));
        }
        catch (FormatException error)
        {
            throw AdminException.Invalid($"\"{fileName}\" no es un fichero que la app pueda leer: {error.Message}");
        }
    }

    /// <summary>The app decodes pictures of at most <see cref="ImageDecoder.MaxPixels"/>: larger ones are refused from the header.</summary>
    private static void CheckPicture(string fileName, byte[] content)
    {
        switch (PictureHeader.SizeOf(content))
        {
            case null:
                throw AdminException.Invalid($"\"{fileName}\" no es una imagen que la app pueda leer.");
            case var (width, height) when (long)width * height > ImageDecoder.MaxPixels:
                throw AdminException.Invalid(
                    $"\"{fileName}\" tiene {width}×{height} píxeles; la app admite como mucho {ImageDecoder.MaxPixels} (4096×4096).");
        }
    }
}
