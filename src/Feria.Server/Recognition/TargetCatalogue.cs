using Feria.Server.Admin;
using Feria.Server.Assets;
using Feria.Server.Pictures;
using Feria.Vision.Recognition;

namespace Feria.Server.Recognition;

/// <summary>
/// The recognition database kept in step with the store: every target's reference image is read from the assets and
/// its features computed once; a target whose name, metadata or image changed is computed again, a deleted one dropped.
/// The store is also written by the command line and by other instances, so it is read again when the copy is old.
/// </summary>
internal sealed class TargetCatalogue : IAsyncDisposable
{
    private sealed record Entry(string Fingerprint, string? Metadata);

    private readonly TargetRows rows;
    private readonly AssetFolder assets;
    private readonly TimeProvider clock;
    private readonly TimeSpan maxAge;
    private readonly long maxPixels;
    private readonly ILogger logger;
    private readonly SemaphoreSlim syncGate = new(1, 1);
    private readonly Dictionary<string, Entry> entries = [];
    private readonly Lock entriesGate = new();
    private DateTimeOffset? lastSync;

    public TargetCatalogue(TargetRows rows, string assetsDirectory, TimeProvider clock, TimeSpan maxAge, long maxPixels, ILogger logger)
    {
        this.maxPixels = maxPixels;
        this.rows = rows;
        assets = new AssetFolder(assetsDirectory);
        this.clock = clock;
        this.maxAge = maxAge;
        this.logger = logger;
    }

    public TargetDatabase Database { get; } = new();

    /// <summary>The metadata of a registered target (none when it has none).</summary>
    public string? MetadataOf(string targetId)
    {
        lock (entriesGate)
        {
            return entries.TryGetValue(targetId, out var entry) ? entry.Metadata : null;
        }
    }

    /// <summary>Reads the store again unless the last read is recent; only one read runs at a time.</summary>
    public async Task EnsureFreshAsync(CancellationToken cancellationToken)
    {
        if (IsFresh())
        {
            return;
        }
        await syncGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (!IsFresh())
            {
                await SyncAsync(cancellationToken).ConfigureAwait(false);
            }
        }
        finally
        {
            syncGate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await syncGate.WaitAsync().ConfigureAwait(false);
        Database.Dispose();
        await rows.DisposeAsync().ConfigureAwait(false);
        syncGate.Dispose();
    }

    private bool IsFresh() => lastSync is { } last && clock.GetUtcNow() - last < maxAge;

    private async Task SyncAsync(CancellationToken cancellationToken)
    {
        var started = clock.GetUtcNow();
        var current = await rows.ReadAllAsync(cancellationToken).ConfigureAwait(false);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in current)
        {
            cancellationToken.ThrowIfCancellationRequested();
            seen.Add(row.TargetId);
            var path = ImagePath(row);
            var fingerprint = Fingerprint(row, path);
            lock (entriesGate)
            {
                if (entries.TryGetValue(row.TargetId, out var known) && known.Fingerprint == fingerprint)
                {
                    continue;
                }
            }
            Database.Remove(row.TargetId);
            if (path is not null)
            {
                await RegisterAsync(row, path, cancellationToken).ConfigureAwait(false);
            }
            lock (entriesGate)
            {
                entries[row.TargetId] = new Entry(fingerprint, row.Metadata);
            }
        }

        string[] gone;
        lock (entriesGate)
        {
            gone = entries.Keys.Where(id => !seen.Contains(id)).ToArray();
            foreach (var id in gone)
            {
                entries.Remove(id);
            }
        }
        foreach (var id in gone)
        {
            Database.Remove(id);
        }
        lastSync = started;
    }

    private async Task RegisterAsync(TargetRow row, string path, CancellationToken cancellationToken)
    {
        var bytes = await File.ReadAllBytesAsync(path, cancellationToken).ConfigureAwait(false);
        switch (GrayPicture.Decode(bytes, maxPixels))
        {
            case GrayPicture.Decoded decoded:
                using (var image = decoded.Picture)
                {
                    Database.Register(row.TargetId, row.Name, image);
                }
                break;
            case GrayPicture.TooLarge large:
                logger.LogWarning("The reference image of target {TargetId} has {Width}×{Height} pixels, more than {Max}; it is not recognised.",
                    row.TargetId, large.Width, large.Height, maxPixels);
                break;
            default:
                logger.LogWarning("The reference image of target {TargetId} cannot be decoded; it is not recognised.", row.TargetId);
                break;
        }
    }

    private string? ImagePath(TargetRow row)
    {
        try
        {
            var path = assets.PathOf(row.ImagePath);
            if (File.Exists(path))
            {
                return path;
            }
            logger.LogWarning("The reference image of target {TargetId} is missing; it is not recognised.", row.TargetId);
        }
        catch (AdminException)
        {
            logger.LogWarning("Target {TargetId} names no image inside the assets folder; it is not recognised.", row.TargetId);
        }
        return null;
    }

    // A target registered again keeps its image's name, so the file's size and time tell a new picture.
    private static string Fingerprint(TargetRow row, string? path)
    {
        var file = path is null ? null : new FileInfo(path);
        return string.Join('\n', row.Name, row.Metadata ?? "\0", row.ImagePath, file?.Length ?? -1, file?.LastWriteTimeUtc.Ticks ?? -1);
    }
}
