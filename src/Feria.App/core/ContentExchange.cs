namespace Feria.App.Core;

/// <summary>The content server's two scripts: the POST that names the item, the GET that answers its record.</summary>
public static class ContentExchange
{
    public const string UploadPath = "/recibir.php";
    public const string FetchPath = "/mandar.php";

    public static string UploadUrl(string host) => "https://" + host + UploadPath;

    public static string FetchUrl(string host) => "https://" + host + FetchPath;

    /// <summary>How a missing-key error of a record reaches the message panel: its type and its message.</summary>
    public static string Describe(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.GetType().FullName + ": " + error.Message;
    }
}
