namespace Feria.Engine.Errors;

/// <summary>A JSON value of another kind than the reader expected.</summary>
public sealed class JsonTypeException : InvalidCastException
{
    public JsonTypeException() { }
    public JsonTypeException(string message) : base(message) { }
    public JsonTypeException(string message, Exception inner) : base(message, inner) { }
}
