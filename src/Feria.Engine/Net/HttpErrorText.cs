namespace Feria.Engine.Net;

/// <summary>
/// The error text of an answer with an error status: the code, one space and the standard reason phrase.
/// The phrase comes from this table, not from the server, so that stored texts such as "404 Not Found"
/// compare the same whatever server sent them.
/// </summary>
public static class HttpErrorText
{
    private static readonly Dictionary<int, string> ReasonPhrases = new()
    {
        [400] = "Bad Request",
        [401] = "Unauthorized",
        [402] = "Payment Required",
        [403] = "Forbidden",
        [404] = "Not Found",
        [405] = "Method Not Allowed",
        [406] = "Not Acceptable",
        [407] = "Proxy Authentication Required",
        [408] = "Request Timeout",
        [409] = "Conflict",
        [410] = "Gone",
        [411] = "Length Required",
        [412] = "Precondition Failed",
        [413] = "Payload Too Large",
        [414] = "URI Too Long",
        [415] = "Unsupported Media Type",
        [416] = "Range Not Satisfiable",
        [417] = "Expectation Failed",
        [418] = "I'm a teapot",
        [419] = "Authentication Timeout",
        [421] = "Misdirected Request",
        [422] = "Unprocessable Entity",
        [423] = "Locked",
        [424] = "Failed Dependency",
        [426] = "Upgrade Required",
        [428] = "Precondition Required",
        [429] = "Too Many Requests",
        [431] = "Request Header Fields Too Large",
        [451] = "Unavailable For Legal Reasons",
        [499] = "Client Closed Request",
        [500] = "Internal Server Error",
        [501] = "Not Implemented",
        [502] = "Bad Gateway",
        [503] = "Service Unavailable",
        [504] = "Gateway Timeout",
        [505] = "HTTP Version Not Supported",
        [506] = "Variant Also Negotiates",
        [507] = "Insufficient Storage",
        [508] = "Loop Detected",
        [510] = "Not Extended",
        [511] = "Network Authentication Required",
    };

    public static bool IsError(int statusCode) => statusCode >= 400;

    public static string For(int statusCode) => statusCode + " " + ReasonPhrase(statusCode);

    private static string ReasonPhrase(int statusCode) =>
        ReasonPhrases.TryGetValue(statusCode, out var phrase) ? phrase
        : statusCode < 500 ? "Client Error"
        : "Server Error";
}
