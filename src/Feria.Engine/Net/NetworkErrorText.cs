namespace Feria.Engine.Net;

/// <summary>
/// The error texts of transfers that got no complete answer. Screens show them after their own prefix
/// ("Contenido no encontrado, Error: "), so they are short Spanish sentences and never change with the runtime.
/// </summary>
public static class NetworkErrorText
{
    public const string InvalidAddress = "Dirección no válida";
    public const string NotSecure = "La dirección no es segura (https)";
    public const string CannotResolveHost = "No se encuentra el servidor";
    public const string CannotConnect = "No se puede conectar con el servidor";
    public const string InsecureConnection = "No se puede establecer una conexión segura con el servidor";
    public const string ConnectionLost = "Se perdió la conexión con el servidor";
    public const string InvalidAnswer = "Respuesta no válida del servidor";
    public const string TimedOut = "El servidor no respondió a tiempo";
    public const string Aborted = "Solicitud cancelada";
    public const string Unknown = "Error de red";

    public static string BodyTooLarge(long maxBytes) => $"Respuesta demasiado grande (más de {maxBytes} bytes)";

    internal static string For(HttpRequestError error) => error switch
    {
        HttpRequestError.NameResolutionError => CannotResolveHost,
        HttpRequestError.ConnectionError => CannotConnect,
        HttpRequestError.SecureConnectionError => InsecureConnection,
        HttpRequestError.ResponseEnded => ConnectionLost,
        HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError => InvalidAnswer,
        _ => Unknown,
    };
}
