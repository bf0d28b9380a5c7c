using System.IO.Compression;
using System.Text;
using Feria.App;
using Feria.App.Ar;
using Feria.App.Content;
using Feria.App.Core;
using Feria.App.Scenes;
using Feria.Engine.AR;
using Feria.Engine.AR.Scripted;
using Feria.Engine.Bundles;
using Feria.Engine.Frame;
using Feria.Engine.Logging;
using Feria.Engine.Storage;
using Feria.Engine.UI;

namespace Feria.Desktop.Tests.Faults;

/// <summary>
/// The app's main scene headless, a recognised logo whose stand arrives broken: the visitor is told, the frames
/// go on, nothing of the bundle stays in either cache folder and nothing is written beside the data directory.
/// </summary>
[Collection(FaultsCollection.Name)]
public sealed class BrokenBundleRoadTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("feria-broken-road-").FullName;

    public void Dispose()
    {
        IBAssetBundleManager.UnloadAll(new Log());
        Directory.Delete(_root, recursive: true);
    }

    private string DataPath => Path.Combine(_root, "datos");

    public static TheoryData<string> Kinds => ["not a zip", "climbing entry", "template not glTF", "descriptor not JSON"];

    private static byte[] Broken(string kind) => kind switch
    {
        "not a zip" => Encoding.UTF8.GetBytes("<html><body>502 Bad Gateway</body></html>"),
        "climbing entry" => WithEntry(TestData.Stand(), "../../../.bashrc"),
        "template not glTF" => TestData.Stand(model: Encoding.UTF8.GetBytes("solid stand\nendsolid stand\n")),
        _ => TestData.Stand(settings: "zoomIsActive: true"),
    };

    private static byte[] WithEntry(byte[] bundle, string name)
    {
        using var archive = new MemoryStream();
        archive.Write(bundle);
        using (var zip = new ZipArchive(archive, ZipArchiveMode.Update, leaveOpen: true))
        {
            using var stream = zip.CreateEntry(name).Open();
            stream.Write("echo hola"u8);
        }
        return archive.ToArray();
    }

    private string[] OutsideTheDataDirectory() => [.. Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories)
        .Where(p => !p.StartsWith(DataPath, StringComparison.Ordinal)).Order(StringComparer.Ordinal)];

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_broken_stand_bundle_ends_in_the_visitors_message_and_is_not_kept(string kind)
    {
        await using var server = await StandServer.StartAsync(_root, Broken(kind));
        var outside = OutsideTheDataDirectory();
        var platform = new ScriptedScenePlatform();
        var app = MainScene.CreateApp(new AppSettings(new DataDirectory(DataPath), server.Host, server.CertificateFile));
        app.UsePlatform(platform);
        app.LoadMainScene();
        var runner = new FrameRunner(app.Engine);
        try
        {
            runner.Step(2);
            runner.TapOn("BtnOmitir");
            var scene = app.Engine.ActiveScene;
            var controller = scene.FindAllByType<CloudContentManager>(includeInactive: true).Single();
            Assert.True(scene.FindAllByType<ScriptedCloudRecognition>(includeInactive: true).Single()
                .Inject(new CloudRecognitionResult(StandServer.TargetName, StandServer.TargetId, StandServer.MetaData, 5)));
            scene.FindAllByType<ScriptedTrackable>(includeInactive: true).Single().SetStatus(TrackingStatus.Tracked);

            string Log() => string.Join("\n", app.Engine.Log.Lines.TakeLast(20));
            Assert.True(runner.StepUntil(() => controller.MessageGO!.ActiveSelf && controller.txtMessage!.Text == Actions.ContentNotShown,
                TimeSpan.FromSeconds(20)), Log());
            // The retry asks for the bundle again; it may join a fetch of the same bundle still under way. Once it
            // has failed too, nothing is loading any more.
            Assert.True(runner.StepUntil(() => app.Engine.Log.Lines.Any(l => l.StartsWith("Warning: The model could not be set up again", StringComparison.Ordinal)),
                TimeSpan.FromSeconds(20)), Log());
            // A result with metadata is fetched twice, and the second record may start its own attempt after the
            // first one's retry failed: once both records are read, the loader goes and stays gone.
            Assert.True(runner.StepUntil(() => app.Engine.Log.Lines.Count(l => l.StartsWith("Scanning: ", StringComparison.Ordinal)) >= 2,
                TimeSpan.FromSeconds(20)), Log());
            Assert.True(runner.StepUntil(() => !controller.loader!.ActiveSelf, TimeSpan.FromSeconds(20)), "the loader does not hang on");
            Assert.DoesNotContain(app.Engine.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
            Assert.Contains(app.Engine.Log.Lines, l => l.Contains("is no bundle", StringComparison.Ordinal));
            Assert.True(server.BundleRequests >= 1);
            foreach (var folder in new[] { BundleCache.FolderName, BundleCache.DownloadsFolderName })
            {
                var path = Path.Combine(DataPath, folder);
                Assert.False(Directory.Exists(path) && Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Any(), folder + " is empty");
            }
            Assert.Equal(outside, OutsideTheDataDirectory());
        }
        finally
        {
            app.Engine.Quit();
        }
    }
}
