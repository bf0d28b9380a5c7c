using System.Runtime.CompilerServices;

namespace Feria.Engine.Errors;

/// <summary>Use of a reference that is none. Thrown by explicit checks, so nothing has to catch NullReferenceException.</summary>
public sealed class MissingObjectException : Exception
{
    public MissingObjectException() { }
    public MissingObjectException(string message) : base(message) { }
    public MissingObjectException(string message, Exception inner) : base(message, inner) { }
}

public static class RequiredReference
{
    /// <summary>A reference that must be set: none is a missing-object error naming what was asked for.</summary>
    public static T Require<T>(this T? value, [CallerArgumentExpression(nameof(value))] string what = "") where T : class
        => value ?? throw new MissingObjectException($"The object of '{what}' is missing.");
}
