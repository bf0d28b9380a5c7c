/*
 * Checks that clearing the bundle cache deletes its folder and leaves the rest of the data
 * directory alone, and that a failure is answered with false and a log line instead of an
 * exception. The cache works on a real temporary folder through a scripted file system, in which a
 * test can plant a fault for a given path.
 */
using Feria.Engine.Bundles;
using Feria.Engine.Logging;
using Feria.Engine.Storage;
using Feria.Engine.Tests.Storage;

namespace Feria.Engine.Tests.Bundles;

public sealed class BundleCacheTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    private readonly ScriptedFileSystem _fileSystem = new();
    private readonly Log _log = new();
    private readonly BundleCache _cache;

    public BundleCacheTests()
    {
        _cache = new BundleCache(new FileStore(_fileSystem), new DataDirectory(_folder.Path), _log);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Clearing_removes_every_cached_bundle_file_and_nothing_else_of_the_data_directory()
    {
        Directory.CreateDirectory(_cache.Folder + "/stand/0");
        File.WriteAllBytes(_cache.Folder + "/stand/0/bundle.zip", [1, 2, 3]);
        File.WriteAllText(_folder.Path + "/JsonData", "{}");

        Assert.True(_cache.Clear());

        Assert.False(Directory.Exists(_cache.Folder));
        // The file beside the cache survives, and no emptied folder is left behind.
        Assert.Equal(["JsonData"], _folder.Entries());
    }

    [Fact]
    public void Clearing_an_empty_cache_succeeds()
    {
        // Nothing has been cached yet, so there may be no folder to delete; both calls must still
        // answer true.
        Assert.True(_cache.Clear());
        Assert.True(_cache.Clear());
    }

    [Theory]
    [InlineData(typeof(IOException))]
    [InlineData(typeof(UnauthorizedAccessException))]
    public void A_cache_that_cannot_be_cleared_answers_false_and_is_logged(Type errorType)
    {
        Directory.CreateDirectory(_cache.Folder);
        // The fault is keyed by the cache folder's path. Both exception types have a constructor
        // taking the message, which the log is searched for below.
        _fileSystem.DeleteDirectoryFaults[_cache.Folder] = (Exception)Activator.CreateInstance(errorType, "bundle in use")!;

        Assert.False(_cache.Clear());

        Assert.Contains(_log.Lines, line => line.Contains("bundle in use", StringComparison.Ordinal));
    }
}
