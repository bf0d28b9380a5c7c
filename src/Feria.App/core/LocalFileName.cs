namespace Feria.App.Core;

/// <summary>
/// The local name of a downloaded file: the part of its address after the last "/", query included, so two
/// addresses that end alike share one file. A name that could not be a plain file of its folder is refused.
/// </summary>
public static class LocalFileName
{
    public static string Of(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return address[(address.LastIndexOf('/') + 1)..];
    }

    /// <summary>The local name, or false when it is "", ".", "..", or holds a separator or a NUL.</summary>
    public static bool TryOf(string address, out string name)
    {
        name = Of(address);
        return name is not ("" or "." or "..") && name.IndexOfAny(['\\', '\0']) < 0;
    }
}
