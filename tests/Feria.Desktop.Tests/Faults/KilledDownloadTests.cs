/*
 * Runs the app twice as a child process over one data directory, against one HTTPS server living
 * in the test process. The first run is held at half of the bundle and killed; the second is sent
 * all of it and must end by itself with exit code 0. The checks rest on the files left on disk,
 * the server's request count and the app's output. The delivery mode is set before each launch,
 * because the running app may ask for the bundle at any moment.
 */
using System.Diagnostics;
using Feria.Engine.Bundles;

namespace Feria.Desktop.Tests.Faults;

/// <summary>
/// The feria executable killed outright while a stand's bundle is half downloaded, then started again: the
/// bundle is fetched whole and the stand appears, and half a bundle is never taken for a cached one.
/// </summary>
[Collection(FaultsCollection.Name)]
public sealed class KilledDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the scripts, the server's certificate and the data directory; the runs may change
    /// nothing here but the data directory.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-killed-").FullName;
    private readonly byte[] _bundle = TestData.Stand();
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before the test body, so the test can use it
    /// without a null check.
    /// </summary>
    private StandServer _server = null!;

    private string DataPath => Path.Combine(_folder, "datos");

    private string CacheFolder => Path.Combine(DataPath, BundleCache.FolderName);

    private string DownloadsFolder => Path.Combine(DataPath, BundleCache.DownloadsFolderName);

    public async Task InitializeAsync() => _server = await StandServer.StartAsync(_folder, _bundle);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private string Script(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Both output streams are redirected, so the caller has to read them: a full pipe would block
    /// the app. ArgumentList passes each argument as it stands, so paths need no quoting.
    /// </summary>
    private Process Start(string scriptPath)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _folder };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "feria.dll"), "--headless", "--scripted", "--data-dir", DataPath,
            "--server", _server.Address, "--trust-cert", _server.CertificateFile, "--script", scriptPath, "--frames", "7200" })
        {
            info.ArgumentList.Add(argument);
        }
        return Process.Start(info)!;
    }

    /// <summary>
    /// A folder that was never created counts as empty, so the checks hold whether or not the app
    /// got as far as making it.
    /// </summary>
    private static string[] FilesIn(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories) : [];

    /// <summary>
    /// Sorted, because the file system promises no order and the two listings are compared element
    /// by element.
    /// </summary>
    private string[] OutsideTheDataDirectory() => [.. Directory.GetFileSystemEntries(_folder, "*", SearchOption.AllDirectories)
        .Where(p => !p.StartsWith(DataPath, StringComparison.Ordinal)).Order(StringComparer.Ordinal)];

    [Fact]
    public async Task A_run_killed_mid_download_leaves_no_bundle_and_the_next_run_fetches_it_whole_and_shows_the_stand()
    {
        // The 120 s wait outlasts the 30 s the test allows for the half to be sent, so the script
        // does not quit before the kill.
        var firstRun = Script("primera.txt", $"""
            wait 2 frames
            tap BtnOmitir
            wait 3 frames
            recognize "{StandServer.TargetName}" {StandServer.TargetId} metadata '{StandServer.MetaData}'
            track ImageTarget tracked
            wait 120 s
            quit
            """);
        // The walkthrough was skipped in the first run and stays so.
        var secondRun = Script("segunda.txt", $"""
            wait 5 frames
            recognize "{StandServer.TargetName}" {StandServer.TargetId} metadata '{StandServer.MetaData}'
            track ImageTarget tracked
            wait-for Model
            quit
            """);
        // Taken after the certificate and both scripts are written, so they appear in this listing
        // and in the final one alike.
        var outside = OutsideTheDataDirectory();

        _server.Delivery = BundleDelivery.HalfThenHold;
        using (var killed = Start(firstRun))
        {
            var output = killed.StandardOutput.ReadToEndAsync();
            var killedErrors = killed.StandardError.ReadToEndAsync();
            // WhenAny returns whichever task finished first: false means 30 s passed without the
            // server sending half. The result is only asserted after the kill, so a failure leaves
            // no app running.
            var halfSent = await Task.WhenAny(_server.HalfSent.Task, Task.Delay(TimeSpan.FromSeconds(30))) == _server.HalfSent.Task;
            if (halfSent)
            {
                // Let the half reach the app before it dies.
                await Task.Delay(300);
            }
            // SIGKILL: no handler of the app runs.
            killed.Kill();
            // The folders are inspected only once the process is gone, when it can no longer write
            // to them.
            await killed.WaitForExitAsync();
            var killedLog = await output;
            // The message carries at most the last 3000 characters: a log of 10000 starts at index
            // 7000, one of 500 is shown whole.
            Assert.True(halfSent, $"the first run asked for the bundle: {await killedErrors}\n{killedLog[^Math.Min(killedLog.Length, 3000)..]}");
            Assert.DoesNotContain("Exception", killedLog);
        }
        Assert.Empty(FilesIn(CacheFolder));
        Assert.Empty(FilesIn(DownloadsFolder));
        // The counter runs on across both runs, so the second one has to raise it above this
        // value.
        var requestsOfTheKilledRun = _server.BundleRequests;

        _server.Delivery = BundleDelivery.Whole;
        using var again = Start(secondRun);
        // Read alongside standard output, so that neither pipe fills up while the other is being
        // drained.
        var errorsRead = again.StandardError.ReadToEndAsync();
        var log = await again.StandardOutput.ReadToEndAsync();
        var ended = again.WaitForExit(TimeSpan.FromSeconds(60));
        if (!ended)
        {
            again.Kill();
        }
        Assert.True(ended, "the second run ends by itself");
        var errors = await errorsRead;

        Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}: {errors}\n{log[^Math.Min(log.Length, 3000)..]}");
        Assert.True(_server.BundleRequests > requestsOfTheKilledRun, "the second run downloaded the bundle again");
        // Exactly one file with the very bytes served: a truncated or second copy would fail here.
        var cached = Assert.Single(FilesIn(CacheFolder));
        Assert.Equal(_bundle, await File.ReadAllBytesAsync(cached));
        Assert.Empty(FilesIn(DownloadsFolder));
        Assert.Equal(outside, OutsideTheDataDirectory());
    }
}
