namespace Feria.App.Core;

/// <summary>
/// Every file, folder and preference key the app keeps. Paths are the data directory path + a suffix starting
/// with "/"; a folder named by a field is the data directory path + "/" + its name.
/// </summary>
public static class StorageCatalogue
{
    // Copies of the last server answers.
    public static readonly TextRecord JsonData = new("/JsonData");
    public static readonly TextRecord JsonDataBarCode = new("/JsonDataBarCode");
    public static readonly TextRecord ServerResponse = new("/ServerResponse");

    // Status records: "", "Ok" or the error text of the last download.
    public static readonly TextRecord ServerMessage = new("/ServerMessage");
    public static readonly TextRecord ServerMessageProd = new("/ServerMessageProd");
    public static readonly TextRecord ServerMessageTable = new("/ServerMessageTable");

    // Markers.
    public static readonly Marker Tracking = new("/Tracking");
    public static readonly Marker WT = new("/WT");
    public static readonly Marker QR = new("/QR");
    public static readonly Marker CB = new("/CB");
    public static readonly Marker AR = new("/AR");

    /// <summary>The stand screenshot; the capture is taken under <see cref="StandVirtualName"/>.</summary>
    public const string StandVirtual = "/Stand_Virtual.jpg";

    public const string StandVirtualName = "Stand_Virtual.jpg";

    // Folders.
    public const string DefaultImagesFolder = "Images";

    /// <summary>Spelled so; the "/Products" deleters therefore miss it unless the scene configures "Products".</summary>
    public const string DefaultProductsFolder = "Prodcuts";

    public const string TablesFolder = "Tables";

    /// <summary>What every deleter of the products folder removes, whatever the folder is named.</summary>
    public const string ProductsDeletion = "/Products";

    public const string ImagesDeletion = "/Images";

    public const string TablesDeletion = "/Tables";

    /// <summary>Written in front of the whole data directory path for the one deletion retry.</summary>
    public const string PrivatePrefix = "/private";

    // Preference keys.
    public static readonly IntPreference AwType = new("AwType");
    public static readonly StringPreference LostModel = new("LostModel");
    public static readonly IntPreference CountBM = new("countBM");
    public static readonly IntPreference Loader = new("loader");
    public static readonly StringPreference BarCode = new("BarCode");
    public static readonly IntPreference IsClosed = new("IsClosed");
}
