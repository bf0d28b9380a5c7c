/*
 * Calls the headless run in-process with string writers for its two outputs, and checks the exit
 * code, the texts and the data directory for one run that succeeds and one whose directory cannot
 * be made.
 */
using Feria.Desktop;

namespace Feria.Desktop.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-host-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Runs_the_main_scene_for_the_asked_time_and_reports_it()
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        // The report must name 15 frames for 0.25 s, which is 60 frames a second: 0.25 × 60 = 15.
        var exit = HeadlessRun.Execute(new HostOptions(_folder + "/data", 0.25), output, errors);

        Assert.Equal(0, exit);
        Assert.Equal("", errors.ToString());
        Assert.Contains("Escena \"Main\" (índice 0): 15 fotogramas", output.ToString());
        Assert.True(Directory.Exists(_folder + "/data"));
    }

    [Fact]
    public void A_data_directory_that_cannot_be_created_is_named_and_ends_the_run()
    {
        // A plain file stands where a parent folder would have to be, so creating "data" beneath
        // it fails.
        var blocker = _folder + "/file";
        File.WriteAllText(blocker, "not a folder");
        var errors = new StringWriter();

        var exit = HeadlessRun.Execute(new HostOptions(blocker + "/data", 1), new StringWriter(), errors);

        Assert.NotEqual(0, exit);
        Assert.Contains(blocker + "/data", errors.ToString());
    }
}
