namespace Feria.Vision.Ar;

/// <summary>A recognition query that got no answer: the service refused it or could not be reached.</summary>
public sealed class CloudQueryException : Exception
{
    public CloudQueryException()
    {
    }

    public CloudQueryException(string message)
        : base(message)
    {
    }

    public CloudQueryException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
