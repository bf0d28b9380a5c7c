/*
 * Carries a refusal from the operations and checks up to the admin filter, which sends the status
 * and the message to the client, so the message must be fit for the caller to read.
 */
namespace Feria.Server.Admin;

/// <summary>An admin operation refused, with the HTTP status it maps to and a Spanish message.</summary>
public sealed class AdminException : Exception
{
    public AdminException()
    {
    }

    public AdminException(string message) : base(message)
    {
    }

    public AdminException(string message, Exception innerException) : base(message, innerException)
    {
    }

    public AdminException(int statusCode, string message) : base(message) => StatusCode = statusCode;

    /// <summary>
    /// Stays at 400 unless the constructor with a status is used, as the factories below do.
    /// </summary>
    public int StatusCode { get; } = StatusCodes.Status400BadRequest;

    public static AdminException NotFound(string message) => new(StatusCodes.Status404NotFound, message);

    public static AdminException Invalid(string message) => new(StatusCodes.Status400BadRequest, message);

    public static AdminException Forbidden() =>
        new(StatusCodes.Status403Forbidden, "Este token no puede cambiar los datos de otro expositor.");
}
