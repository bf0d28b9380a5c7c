using System.Globalization;

namespace Feria.Server.WebConsole;

/// <summary>A file size as a Spanish reader writes it: "8,5".</summary>
public static class Mebibytes
{
    public static string Text(long bytes) =>
        (bytes / (1024.0 * 1024)).ToString("0.#", CultureInfo.InvariantCulture).Replace('.', ',');
}
