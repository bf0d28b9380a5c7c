using Feria.App.Core;
using Feria.Engine.Bundles;

namespace Feria.App.Shell;

/// <summary>What cache clearing deletes, as suffixes of the data directory path, in the order it deletes them.</summary>
public static class CacheClearing
{
    /// <summary>The engine's bundle cache and its downloads on their way in.</summary>
    public const string FirstDownloadCache = "/" + BundleCache.FolderName;

    public const string SecondDownloadCache = "/" + BundleCache.DownloadsFolderName;

    /// <summary>Deleted once when clearing starts.</summary>
    public static readonly IReadOnlyList<string> StartFolders =
        [FirstDownloadCache, SecondDownloadCache, StorageCatalogue.ImagesDeletion, StorageCatalogue.ProductsDeletion];

    /// <summary>Deleted again on every frame of the clearing.</summary>
    public static readonly IReadOnlyList<string> FrameFiles =
    [
        StorageCatalogue.JsonData.Suffix,
        StorageCatalogue.ServerMessage.Suffix,
        StorageCatalogue.ServerMessageTable.Suffix,
        StorageCatalogue.CB.Suffix,
        StorageCatalogue.JsonDataBarCode.Suffix,
    ];

    public static readonly IReadOnlyList<string> FrameFolders =
        [StorageCatalogue.ProductsDeletion, StorageCatalogue.TablesDeletion, StorageCatalogue.ImagesDeletion, SecondDownloadCache];

    /// <summary>From this frame of the clearing on the screen says it is done.</summary>
    public const int DoneFrame = 40;

    /// <summary>The frame on which the clearing screen closes.</summary>
    public const int CloseFrame = 100;

    public const string ClearingText = "Borrando Cache";

    public const string DoneText = "Cache Eliminada";
}
