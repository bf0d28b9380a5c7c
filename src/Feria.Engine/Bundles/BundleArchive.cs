using System.IO.Compression;
using System.IO.Hashing;

namespace Feria.Engine.Bundles;

/// <summary>
/// A bundle's zip archive in memory under caps: how many entries it may hold, and how large each one and all
/// together may be once unpacked. Names and declared sizes are checked when it is opened; an entry is unpacked
/// only when it is read, and its size is counted while reading, since an archive can declare sizes falsely; what
/// was read must then match the entry's declared size and checksum, or the entry is damaged.
/// </summary>
public sealed class BundleArchive : IDisposable
{
    public const int MaxEntries = 256;
    public const long MaxEntryBytes = 64L * 1024 * 1024;
    public const long MaxTotalBytes = 256L * 1024 * 1024;

    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private long _unpacked;

    private BundleArchive(ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries)
    {
        _zip = zip;
        _entries = entries;
    }

    public IReadOnlyCollection<string> Names => _entries.Keys;

    /// <summary>An archive that breaks a rule or is no zip is a <see cref="FormatException"/>.</summary>
    public static BundleArchive Open(byte[] archive)
    {
        ArgumentNullException.ThrowIfNull(archive);
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > MaxEntries)
            {
                throw new FormatException($"The bundle holds {zip.Entries.Count} entries, more than {MaxEntries}.");
            }
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            long declared = 0;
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
                declared += entry.Length;
                if (entry.Length > MaxEntryBytes || declared > MaxTotalBytes)
                {
                    throw new FormatException($"The entry '{entry.FullName}' makes the bundle larger than it may be.");
                }
                if (!entries.TryAdd(entry.FullName, entry))
                {
                    throw new FormatException($"The bundle holds '{entry.FullName}' twice.");
                }
            }
            return new BundleArchive(zip, entries);
        }
        catch (InvalidDataException error)
        {
            zip?.Dispose();
            throw new FormatException($"The bundle is no valid zip archive: {error.Message}", error);
        }
        catch
        {
            zip?.Dispose();
            throw;
        }
    }

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>The unpacked content; more than the caps allow is a <see cref="FormatException"/>.</summary>
    public byte[] Read(string name)
    {
        var entry = _entries[name];
        var cap = Math.Min(MaxEntryBytes, MaxTotalBytes - _unpacked);
        try
        {
            using var stream = entry.Open();
            using var content = new MemoryStream(entry.Length is > 0 and <= MaxEntryBytes ? (int)entry.Length : 0);
            var buffer = new byte[81_920];
            var checksum = new Crc32();
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (content.Length + read > cap)
                {
                    throw new FormatException($"The entry '{name}' unpacks to more than the bundle may hold.");
                }
                content.Write(buffer, 0, read);
                checksum.Append(buffer.AsSpan(0, read));
            }
            _unpacked += content.Length;
            if (content.Length != entry.Length || checksum.GetCurrentHashAsUInt32() != entry.Crc32)
            {
                throw new FormatException($"The entry '{name}' is damaged: its size or checksum is not the one the archive declares.");
            }
            return content.ToArray();
        }
        catch (InvalidDataException error)
        {
            throw new FormatException($"The entry '{name}' is damaged: {error.Message}", error);
        }
    }

    public void Dispose() => _zip.Dispose();
}
