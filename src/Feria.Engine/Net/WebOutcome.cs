namespace Feria.Engine.Net;

public enum WebOutcome
{
    /// <summary>Not sent yet, or still running.</summary>
    Pending,

    /// <summary>An answer with a status below 400.</summary>
    Success,

    /// <summary>No complete answer: bad address, name resolution, connection, TLS, reset, time-out, size cap.</summary>
    NetworkError,

    /// <summary>A complete answer with a status of 400 or above; its body is readable.</summary>
    HttpError,
}
