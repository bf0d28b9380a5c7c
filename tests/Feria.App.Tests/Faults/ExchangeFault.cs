using Feria.Engine.Net;

namespace Feria.App.Tests.Faults;

/// <summary>
/// A content server that misbehaves on one of its two scripts, and what each road shows for it. A record that
/// is not written leaves the copy stored before in place.
/// </summary>
/// <param name="ArMessage">The content manager's message on the AR road; none for nothing shown.</param>
/// <param name="CodeMessage">The product panels' message on the code road; none for nothing shown.</param>
/// <param name="Stored">The body kept as the road's record file, or none when the file must stay as it was.</param>
internal sealed record ExchangeFault(
    string Name,
    Func<FaultyServer, (string Upload, string Fetch)> Scripts,
    string? ArMessage,
    string? CodeMessage,
    string? Stored)
{
    public const string UploadPath = "/recibir.php";
    public const string FetchPath = "/mandar.php";

    private const string Page = "<!DOCTYPE html><html><body><h1>Error</h1><p>Algo salió mal</p></body></html>";
    // A record is a few kilobytes; its cap is far below the one for pictures and bundles.
    private static readonly string AtTheCap = new('x', (int)WebSettings.DefaultMaxRecordBytes);
    private static readonly string TooLarge = NetworkErrorText.BodyTooLarge(WebSettings.DefaultMaxRecordBytes);
    private static readonly long OverTheCap = WebSettings.DefaultMaxRecordBytes + 1;

    public static readonly IReadOnlyDictionary<string, ExchangeFault> All = new[]
    {
        new ExchangeFault("server down", _ => (FaultyServer.Down(UploadPath), FaultyServer.Down(FetchPath)),
            NetworkErrorText.CannotConnect, "Error del servidor: " + NetworkErrorText.CannotConnect, null),
        Upload("upload 500", Answer.Status(500, Page, "text/html"), "500 Internal Server Error"),
        Upload("upload 404", Answer.Status(404, Page, "text/html"), "404 Not Found"),
        Upload("upload cut off", Answer.CutOff(new byte[1000], 10), NetworkErrorText.ConnectionLost),
        Fetch("fetch 500 page", Answer.Status(500, Page, "text/html"), Page),
        Fetch("fetch 404 page", Answer.Status(404, Page, "text/html"), Page),
        Fetch("fetch HTML page", Answer.Status(200, Page, "text/html"), Page),
        Fetch("fetch empty body", Answer.Status(200, ""), ""),
        Fetch("fetch 1 MiB", Answer.Large(AtTheCap.Length), AtTheCap),
        FetchFailed("fetch 50 MB", Answer.Large(50_000_000), TooLarge),
        FetchFailed("fetch over the cap, length declared", Answer.Large(OverTheCap), TooLarge),
        FetchFailed("fetch over the cap, chunked", Answer.Large(OverTheCap, declared: false), TooLarge),
        FetchFailed("fetch cut off", Answer.CutOff(new byte[4000], 100), NetworkErrorText.ConnectionLost),
    }.ToDictionary(fault => fault.Name);

    public static TheoryData<string> Names => [.. All.Keys];

    private const string ValidRecord = "{\"data\":{\"idTarget\":1,\"AwarenessType\":99}}";

    private static ExchangeFault Upload(string name, Answer answer, string error) => new(name,
        server => (server.Answer(UploadPath, answer), server.Answer(FetchPath, Answer.Json(ValidRecord))),
        error, "Error del servidor: " + error, null);

    /// <summary>A complete answer that is no record: kept as received, and told in Spanish on either road.</summary>
    private static ExchangeFault Fetch(string name, Answer answer, string stored) => new(name,
        server => (server.Answer(UploadPath, Answer.Status(200, "ok")), server.Answer(FetchPath, answer)),
        Feria.App.Ar.DownloadJSON.UnshowableMessage, Feria.App.Scan.QRDecodeTest.UnreadableProductMessage, stored);

    /// <summary>No complete answer: the AR road only logs it, the code road tells the visitor.</summary>
    private static ExchangeFault FetchFailed(string name, Answer answer, string error) => new(name,
        server => (server.Answer(UploadPath, Answer.Status(200, "ok")), server.Answer(FetchPath, answer)),
        null, "Error de consulta de información: " + error, null);
}
