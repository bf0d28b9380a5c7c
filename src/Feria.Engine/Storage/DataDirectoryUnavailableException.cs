namespace Feria.Engine.Storage;

/// <summary>The data directory cannot be created or written; the app cannot run without it.</summary>
public sealed class DataDirectoryUnavailableException : Exception
{
    public DataDirectoryUnavailableException() { }

    public DataDirectoryUnavailableException(string message) : base(message) { }

    public DataDirectoryUnavailableException(string message, Exception inner) : base(message, inner) { }

    private DataDirectoryUnavailableException(string folder, string message, Exception inner) : base(message, inner)
    {
        Folder = folder;
    }

    /// <summary>The folder that could not be used.</summary>
    public string Folder { get; } = "";

    public static DataDirectoryUnavailableException For(string folder, Exception inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        return new(folder, $"No se puede usar la carpeta de datos \"{folder}\": {inner.Message}", inner);
    }
}
