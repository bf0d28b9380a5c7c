/*
 * Checks the names under which the command line stores the logos it copies. Three pictures, all
 * called logo.png, are added for two exhibitors, the third replacing the logo of a product already
 * registered. The saved copies are then matched to their sources by content, since their names are
 * what is being tested.
 */
using Feria.Server.Cli;
using Feria.Server.Tests.Support;
using OpenCvSharp;

namespace Feria.Server.Tests.Assets;

/// <summary>Files the organiser's command line copies in never end alike for different exhibitors or contents.</summary>
public sealed class CommandLineAssetNameTests
{
    [Fact]
    public async Task Two_exhibitors_logo_png_and_a_replaced_one_get_addresses_that_end_apart()
    {
        using var folder = new TemporaryFolder();
        // Three colours give three different contents, so each saved copy can be traced to one
        // source.
        var cafeLogo = Picture(folder, "cafe", Scalar.Red);
        var vinoLogo = Picture(folder, "vino", Scalar.Blue);
        var newCafeLogo = Picture(folder, "nuevo", Scalar.Green);
        await RunAsync(folder, "exhibitor", "add", "--slug", "cafe", "--name", "Café");
        await RunAsync(folder, "exhibitor", "add", "--slug", "vino", "--name", "Vino");

        await RunAsync(folder, "product", "add", "--exhibitor", "cafe", "--barcode", "8410000000017", "--name", "Café", "--logo", cafeLogo);
        await RunAsync(folder, "product", "add", "--exhibitor", "vino", "--barcode", "8410000000024", "--name", "Vino", "--logo", vinoLogo);
        // The same barcode as the first call, so this replaces that product's logo.
        await RunAsync(folder, "product", "add", "--exhibitor", "cafe", "--barcode", "8410000000017", "--name", "Café", "--logo", newCafeLogo);

        var saved = Directory.GetFiles(Path.Combine(folder.Path, "assets"), "*", SearchOption.AllDirectories);
        // Compares file names without their folders, so two files called logo.png in different
        // folders would count as one.
        Assert.Equal(3, saved.Select(Path.GetFileName).Distinct().Count());
        foreach (var (file, slug) in new[] { (cafeLogo, "cafe"), (vinoLogo, "vino"), (newCafeLogo, "cafe") })
        {
            var bytes = await File.ReadAllBytesAsync(file);
            // Finding the first cafe logo as well shows that replacing it leaves the old copy in
            // place.
            var copy = Assert.Single(saved, s => File.ReadAllBytes(s).SequenceEqual(bytes));
            Assert.Equal(slug, Path.GetFileName(Path.GetDirectoryName(copy)));
            // Cafe's copies must begin with "cafe-" as well as lie in the folder "cafe".
            Assert.StartsWith(slug + "-", Path.GetFileName(copy), StringComparison.Ordinal);
            Assert.EndsWith(".png", copy, StringComparison.Ordinal);
        }
    }

    // Each in a folder of its own, all named as an exhibitor would name them.
    private static string Picture(TemporaryFolder folder, string subfolder, Scalar colour)
    {
        // The subfolder keeps the sources apart while the file name stays the same.
        var file = Path.Combine(folder.Path, subfolder, "logo.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var picture = new Mat(40, 40, MatType.CV_8UC3, colour);
        picture.ImWrite(file);
        return file;
    }

    /// <summary>
    /// Normal output is thrown away; error output becomes the failure message when the exit code is
    /// not zero.
    /// </summary>
    private static async Task RunAsync(TemporaryFolder folder, params string[] args)
    {
        var error = new StringWriter();
        var exit = await ServerCommandLine.Build().Parse([.. args, "--data-dir", folder.Path]).InvokeAsync(new() { Output = new StringWriter(), Error = error });
        Assert.True(exit == 0, error.ToString());
    }
}
