namespace Feria.Engine.Errors;

/// <summary>Use of a reference that is none. Thrown by explicit checks, so nothing has to catch NullReferenceException.</summary>
public sealed class MissingObjectException : Exception
{
    public MissingObjectException() { }
    public MissingObjectException(string message) : base(message) { }
    public MissingObjectException(string message, Exception inner) : base(message, inner) { }

    /// <summary>Returns the value, or throws naming what was missing.</summary>
    public static T Check<T>(T? value, string what) where T : class
        => value ?? throw new MissingObjectException($"The object of '{what}' is missing.");
}
