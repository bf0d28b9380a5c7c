/*
 * Signals a failed lookup by key; as a KeyNotFoundException it is also caught by handlers of that
 * type, and For words the message.
 */
namespace Feria.Engine.Errors;

/// <summary>Lookup of an absent key.</summary>
public sealed class MissingKeyException : KeyNotFoundException
{
    public MissingKeyException() { }
    public MissingKeyException(string message) : base(message) { }
    public MissingKeyException(string message, Exception inner) : base(message, inner) { }

    public static MissingKeyException For(string key)
        => new($"The given key '{key}' was not present in the dictionary.");
}
