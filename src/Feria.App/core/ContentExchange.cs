using Feria.Engine.Logging;
using Feria.Engine.Net;

namespace Feria.App.Core;

/// <summary>
/// The content server's two steps over the app's one session: the POST that names the item, then the GET that
/// answers its record (the session's cookie ties the two). Each road yields the steps and reacts on its own screen.
/// </summary>
public sealed class ContentExchange(HttpSession http, LocalStorage storage, Log log)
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

    /// <summary>
    /// POSTs the fields in their order. A network error or an HTTP error status fails it (its error logged); its
    /// answer is not used.
    /// </summary>
    public ExchangeStep Upload(string url, params (string Name, string Value)[] fields)
        => new(http.PostForm(url, fields).Send(), request => request.IsNetworkError || request.IsHttpError, request =>
        {
            if (request.IsNetworkError || request.IsHttpError)
            {
                log.Info(request.Error);
            }
        });

    /// <summary>
    /// GETs the session's record and keeps its body in <paramref name="keptIn"/>. Only a network error fails it:
    /// an error status still carries a body, kept and read like a record.
    /// </summary>
    public ExchangeStep Fetch(string url, TextRecord keptIn)
        => new(http.GetRecord(url).Send(), request => request.IsNetworkError, request =>
        {
            if (request.IsNetworkError)
            {
                log.Info("Error While Sending: " + request.Error);
                return;
            }
            var body = request.Text;
            storage.WriteRecord(keptIn, body);
            log.Info("Received: " + body);
        });
}
