namespace Feria.Engine.Errors;

/// <summary>Use of a reference that is none. Thrown by explicit checks, so nothing has to catch NullReferenceException.</summary>
public sealed class MissingObjectException : Exception
{
    public MissingObjectException() { }
    public MissingObjectException(string message) : base(message) { }
    public MissingObjectException(string message, Exception inner) : base(message, inner) { }
}
