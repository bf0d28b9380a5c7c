/*
 * Checks the bundle build command and the bundle of the demo stand by opening the results with the
 * engine's own classes. Write puts settings, animator and model texts in a temporary folder,
 * RunAsync runs the command in-process, and the tests then look at the exit code, the error text
 * and the output file. The last test goes further: it seeds a server, fetches the stand as the app
 * would, and plays it in an engine to see its parts move.
 */
using Feria.Engine;
using Feria.Engine.Animation;
using Feria.Engine.Bundles;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.Server.Bundles;
using Feria.Server.Cli;
using Feria.Server.Demo;
using Feria.Server.Tests.Support;
using Feria.TestSupport;
using static Feria.Server.Tests.Support.Exchanges;

namespace Feria.Server.Tests.Bundles;

public sealed class BundleBuildTests : IDisposable
{
    /// <summary>
    /// Created anew for each test case and deleted by Dispose, so outputs of one case cannot
    /// satisfy another.
    /// </summary>
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static string Model(string relative) => TestFiles.Path("models/" + relative);

    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder.Path, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Returns the exit code instead of asserting it, because several cases expect the command to
    /// fail.
    /// </summary>
    private static async Task<(int Exit, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = await ServerCommandLine.Build().Parse(args).InvokeAsync(new() { Output = output, Error = error });
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The first model comes without an animator file and so tests what the command supplies by
    /// itself; the second maps Value 2 to the clip "Run".
    /// </summary>
    [Theory]
    [InlineData("CesiumMan/CesiumMan.glb", null)]
    [InlineData("Fox/Fox.glb", """{"parameters":{"Value":0},"states":[{"parameter":"Value","value":2,"clip":"Run","loop":true}]}""")]
    public async Task The_command_packs_a_model_and_its_settings_into_a_bundle_the_app_opens(string model, string? animator)
    {
        var output = Path.Combine(_folder.Path, "stand.bundle");
        string[] args = ["bundle", "build", "--model", Model(model), "--settings", Write("settings.json", """{"zoomIsActive": false}"""), "-o", output];
        if (animator is not null)
        {
            args = [.. args, "--animator", Write("animator.json", animator)];
        }

        var (exit, _, error) = await RunAsync(args);

        Assert.True(exit == 0, error);
        var bundle = AssetBundle.FromBytes(await File.ReadAllBytesAsync(output), "stand");
        Assert.Equal(["assets/stand/stand.prefab", "assets/stand/settings.json"], bundle.GetAllAssetNames());
        // The settings must come back character for character, spacing included, not parsed and
        // written again.
        Assert.Equal("""{"zoomIsActive": false}""", bundle.LoadAsset<TextAsset>("assets/stand/settings.json")!.Text);
        var template = bundle.LoadAsset<SceneObject>("assets/stand/stand.prefab")!;
        var controller = template.GetComponent<Animator>()!.Controller!;
        // Without an animator file a clip must answer to Value 1; with the Fox file it is the 2
        // given there.
        Assert.NotNull(controller.ClipFor(new Dictionary<string, int> { ["Value"] = animator is null ? 1 : 2 }));
        // No partial output may stay beside the finished bundle.
        Assert.False(File.Exists(output + ".part"));
    }

    /// <summary>
    /// Each row breaks one input and leaves the others usable. In the fourth the animator asks for
    /// a clip the model lacks, and the message lists those it has; in the last a state uses "Value"
    /// without its being declared among the parameters.
    /// </summary>
    [Theory]
    [InlineData("not a model", """{"zoomIsActive": false}""", null, "glTF")]
    [InlineData(null, "[1, 2]", null, "objeto JSON")]
    [InlineData(null, "{", null, "no son JSON")]
    [InlineData(null, "{}", """{"parameters":{"Value":0},"states":[{"parameter":"Value","value":1,"clip":"Dance"}]}""", "Animaciones del modelo: Clip1")]
    [InlineData(null, "{}", """{"parameters":{},"states":[{"parameter":"Value","value":1,"clip":"Clip1"}]}""", "Value")]
    public async Task What_the_app_would_refuse_is_refused_with_the_reason_and_nothing_is_written(string? modelText, string settings, string? animator, string reason)
    {
        // Null means the model is not what is wrong, so a readable animated one is used.
        var model = modelText is null ? Model("BoxAnimated/BoxAnimated.glb") : Write("model.glb", modelText);
        var output = Path.Combine(_folder.Path, "out.bundle");
        string[] args = ["bundle", "build", "--model", model, "--settings", Write("s.json", settings), "-o", output];
        if (animator is not null)
        {
            args = [.. args, "--animator", Write("a.json", animator)];
        }

        var (exit, _, error) = await RunAsync(args);

        Assert.Equal(1, exit);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.False(File.Exists(output));
    }

    /// <summary>
    /// Delegates put off building the models until the case runs. The second row is one node past
    /// the limit of 10000.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> HostileModelFiles => new()
    {
        { "5,000 levels deep", () => HostileModels.Deep(5_000), "El modelo anida sus nodos 5000 niveles; la app admite como mucho 128." },
        { "too many nodes", () => HostileModels.Wide(10_001), "El modelo tiene 10001 nodos; la app admite como mucho 10000." },
    };

    [Theory]
    [MemberData(nameof(HostileModelFiles))]
    public async Task A_model_past_the_apps_limits_is_refused_by_the_tool_with_the_reason(string what, Func<byte[]> model, string reason)
    {
        var path = Path.Combine(_folder.Path, "hostile.glb");
        await File.WriteAllBytesAsync(path, model());
        var output = Path.Combine(_folder.Path, "out.bundle");

        var (exit, _, error) = await RunAsync("bundle", "build", "--model", path, "--settings", Write("s.json", "{}"), "-o", output);

        // The row's description serves only as the failure message.
        Assert.True(exit == 1, what);
        // Compares the whole error output, so nothing such as a stack trace may come with the
        // reason.
        Assert.Equal(reason, error.Trim());
        Assert.False(File.Exists(output));
    }

    [Fact]
    public async Task The_demo_stand_is_served_as_a_bundle_with_tappable_parts_their_clips_and_a_descriptor_turning_everything_on()
    {
        await using var server = await RunningServer.StartAsync();
        var summary = await DemoShow.SeedAsync(server.Operations, default);
        using var app = server.NewClient();
        // Kind 10 is the content kind that carries a bundle, so this picks the stand among the
        // demo's targets.
        var target = summary.Targets.First(t => t.Kind == 10);
        var data = Data(await ExchangeAsync(app, ("id", target.TargetId), ("name", target.Name)));

        var bundle = AssetBundle.FromBytes(await app.GetByteArrayAsync(data.GetProperty("AssetAndroid").GetString()), "demo");

        var settings = bundle.LoadAsset<TextAsset>(BundleBuild.SettingsName("stand"))!.Text;
        // The keys are matched as exact text, unusual spelling and the space after the colon
        // included, so a change in either breaks this check.
        foreach (var on in new[] { "\"zoomIsActive\": true", "\"rotateObjectWhitTouch\": true", "\"clickAssetBundle\": true", "\"openUrl\": true" })
        {
            Assert.Contains(on, settings, StringComparison.Ordinal);
        }
        var engine = new EngineRuntime();
        // The empty scene is the first one registered, which is why it is loaded by index 0 below.
        engine.Scenes.Register(SceneDefinition.Of("Test", _ => { }));
        var stand = engine.Scenes.LoadImmediately(0).Instantiate(bundle.LoadAsset<SceneObject>(BundleBuild.TemplateName("stand"))!);
        // Single demands exactly one object per name. The array's order matters: positions 0 to 2
        // are the animated parts and position 3 is the textured screen.
        var parts = new[] { "Logo1", "Logo2", "Logo3", "Logo4" }.Select(n => stand.SelfAndDescendants().Single(o => o.Name == n)).ToArray();
        Assert.All(parts, p => Assert.NotNull(p.GetComponent<Collider>()));
        // Upright: the floor under the counter, the three parts on it and the screen above it.
        float Height(string name) => stand.SelfAndDescendants().Single(o => o.Name == name).Transform.Position.Y;
        Assert.True(Height("Floor") < Height("Counter"));
        Assert.All(parts, p => Assert.True(p.Transform.Position.Y > Height("Counter"), p.Name));
        Assert.NotNull(parts[3].GetComponent<MeshRenderer>()!.Material.MainTexture);
        var animator = stand.GetComponent<Animator>()!;
        // Value 1 should move Logo1, 2 Logo2 and 3 Logo3. The matrix is read before the value is
        // set, then 15 ticks of 1/60 second play a quarter of a second, after which that part must
        // have moved. Writing 60.0 avoids an integer division that would give 0.
        for (var value = 1; value <= 3; value++)
        {
            var before = parts[value - 1].Transform.LocalMatrix;
            animator.SetInteger("Value", value);
            for (var i = 0; i < 15; i++)
            {
                engine.Tick(1 / 60.0);
            }
            Assert.NotEqual(before, parts[value - 1].Transform.LocalMatrix);
        }
    }
}
