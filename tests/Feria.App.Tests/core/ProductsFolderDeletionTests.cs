/*
 * Runs the deletion of the products folder against a real temporary directory, while a scripted
 * file system records each folder deletion and can make chosen ones fail. xUnit builds a new
 * instance for each test case, so each starts with its own data directory and a filled bundle
 * cache, and Dispose removes them. A test creates or omits the products folder, scripts errors by
 * path, calls the deletion, then reads the recorded paths and the disk.
 */
using Feria.App.Core;

namespace Feria.App.Tests.Core;

public sealed class ProductsFolderDeletionTests : IDisposable
{
    private readonly StorageFixture _fixture = new();

    public ProductsFolderDeletionTests()
    {
        // The cache must exist beforehand: BundleCacheCleared only looks for the folder's absence
        // and would otherwise be true from the start.
        Directory.CreateDirectory(Storage.BundleCache.Folder);
        File.WriteAllBytes(Storage.BundleCache.Folder + "/stand.bundle", [1, 2, 3]);
    }

    private LocalStorage Storage => _fixture.Storage;

    private string Products => _fixture.DataPath + "/Products";

    /// <summary>
    /// With a data path of "/tmp/a" this is "/private/tmp/a/Products", the second path tried after
    /// an I/O error.
    /// </summary>
    private string PrivateProducts => "/private" + _fixture.DataPath + "/Products";

    private bool BundleCacheCleared => !Directory.Exists(Storage.BundleCache.Folder);

    public void Dispose() => _fixture.Dispose();

    private void CreateProducts()
    {
        // A file in a subfolder means that only a recursive deletion can succeed.
        Directory.CreateDirectory(Products + "/sub");
        File.WriteAllBytes(Products + "/sub/botella.jpg", [0xFF, 0xD8]);
    }

    [Fact]
    public void An_existing_products_folder_is_deleted_with_its_content_and_the_bundle_cache_cleared()
    {
        CreateProducts();

        Storage.DeleteProductsFolder();

        Assert.False(Directory.Exists(Products));
        Assert.True(BundleCacheCleared);
    }

    [Fact]
    public void Without_products_nothing_happens_even_when_the_default_folder_holds_images()
    {
        // This resolves to "Prodcuts" under the data path, a different folder from Products, which
        // stays absent in this test.
        Directory.CreateDirectory(Storage.FolderPath(StorageCatalogue.DefaultProductsFolder));

        Storage.DeleteProductsFolder();

        Assert.True(Directory.Exists(_fixture.DataPath + "/Prodcuts"));
        Assert.False(BundleCacheCleared);
        Assert.DoesNotContain(PrivateProducts, _fixture.FileSystem.FolderDeletions);
    }

    /// <summary>
    /// The last two types derive from IOException, so the retry has to cover subclasses too.
    /// </summary>
    public static TheoryData<Exception> FileSystemErrors =>
    [
        new IOException("Device or resource busy"),
        new DirectoryNotFoundException("Could not find a part of the path"),
        new PathTooLongException("Path too long"),
    ];

    [Theory]
    [MemberData(nameof(FileSystemErrors))]
    public void An_io_error_retries_under_private_and_clears_the_bundle_cache(Exception error)
    {
        CreateProducts();
        _fixture.FileSystem.Faults[Products] = error;
        // Lets the retry succeed without touching the disk outside the test's directory.
        _fixture.FileSystem.RecordedOnly.Add(PrivateProducts);

        Storage.DeleteProductsFolder();

        // The filter drops other folder deletions, leaving the two attempts in their exact order.
        Assert.Equal([Products, PrivateProducts], _fixture.FileSystem.FolderDeletions.Where(p => p.EndsWith("/Products", StringComparison.Ordinal)));
        Assert.True(BundleCacheCleared);
    }

    [Fact]
    public void A_failing_retry_reaches_the_caller_after_the_bundle_cache_was_cleared()
    {
        CreateProducts();
        _fixture.FileSystem.Faults[Products] = new IOException("Device or resource busy");

        // There is no "/private" twin of the data directory here, so the retry fails for real.
        Assert.Throws<DirectoryNotFoundException>(Storage.DeleteProductsFolder);

        Assert.Contains(PrivateProducts, _fixture.FileSystem.FolderDeletions);
        Assert.True(BundleCacheCleared);
        // The scripted fault is thrown before the real deletion, so the folder survives.
        Assert.True(Directory.Exists(Products));
    }

    /// <summary>
    /// Neither type derives from IOException, which is what separates them from the retried errors.
    /// </summary>
    public static TheoryData<Exception> OtherErrors =>
    [
        new UnauthorizedAccessException("Access to the path is denied"),
        new InvalidOperationException("Not now"),
    ];

    [Theory]
    [MemberData(nameof(OtherErrors))]
    public void Other_errors_reach_the_caller_without_a_retry(Exception error)
    {
        CreateProducts();
        _fixture.FileSystem.Faults[Products] = error;

        var thrown = Record.Exception(Storage.DeleteProductsFolder);

        // The very same instance must arrive, neither wrapped nor replaced.
        Assert.Same(error, thrown);
        Assert.DoesNotContain(PrivateProducts, _fixture.FileSystem.FolderDeletions);
        Assert.False(BundleCacheCleared);
    }
}
