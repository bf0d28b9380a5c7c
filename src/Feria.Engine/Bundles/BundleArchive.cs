using System.IO.Compression;

namespace Feria.Engine.Bundles;

/// <summary>
/// The entries of a bundle's zip archive, read into memory under caps: how many entries, how large each one and
/// all together may be once unpacked. Sizes are counted while reading, since an archive can declare them falsely.
/// </summary>
public static class BundleArchive
{
    public const int MaxEntries = 256;
    public const long MaxEntryBytes = 64L * 1024 * 1024;
    public const long MaxTotalBytes = 256L * 1024 * 1024;

    /// <summary>Entry name → content. An archive that breaks a rule or is no zip is a <see cref="FormatException"/>.</summary>
    public static Dictionary<string, byte[]> Read(byte[] archive)
    {
        ArgumentNullException.ThrowIfNull(archive);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > MaxEntries)
            {
                throw new FormatException($"The bundle holds {zip.Entries.Count} entries, more than {MaxEntries}.");
            }
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/') && entry.Length == 0)
                {
                    continue; // a folder
                }
                if (!BundleEntryName.IsSafe(entry.FullName))
                {
                    throw new FormatException($"The bundle holds an entry whose name is not allowed: '{entry.FullName}'.");
                }
                if (entry.Length > MaxEntryBytes)
                {
                    throw new FormatException($"The entry '{entry.FullName}' is larger than {MaxEntryBytes} bytes.");
                }
                var content = ReadCapped(entry, Math.Min(MaxEntryBytes, MaxTotalBytes - total));
                total += content.Length;
                if (!entries.TryAdd(entry.FullName, content))
                {
                    throw new FormatException($"The bundle holds '{entry.FullName}' twice.");
                }
            }
            return entries;
        }
        catch (InvalidDataException error)
        {
            throw new FormatException($"The bundle is no valid zip archive: {error.Message}", error);
        }
    }

    private static byte[] ReadCapped(ZipArchiveEntry entry, long cap)
    {
        using var stream = entry.Open();
        using var content = new MemoryStream();
        var buffer = new byte[81_920];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (content.Length + read > cap)
            {
                throw new FormatException($"The entry '{entry.FullName}' unpacks to more than the bundle may hold.");
            }
            content.Write(buffer, 0, read);
        }
        return content.ToArray();
    }
}
