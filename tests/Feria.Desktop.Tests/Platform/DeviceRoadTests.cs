using Feria.Desktop;
using Feria.Desktop.Cameras;
using Feria.Desktop.Input;
using Feria.Desktop.Server;
using Feria.Desktop.Tests.TestSupport;
using Feria.Engine;
using Feria.Engine.Input;

namespace Feria.Desktop.Tests.Platform;

/// <summary>
/// The app on the vision engines over the virtual camera and the embedded server, headless: nothing is scripted but
/// the visitor's walk. The camera's moves put the 3D exhibitor's poster and a product box in view.
/// </summary>
public sealed class DeviceRoadTests : IDisposable
{
    private const string ToThePoster = "camera poster \"Café Altamira\" 1.3\n";

    private readonly string _folder = Directory.CreateTempSubdirectory("feria-road-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A headless host that notes, after each frame, how many objects the model container holds while shown.</summary>
    private sealed class Watching(EngineRuntime engine) : IFrameHost
    {
        private readonly HeadlessHost _inner = new(engine);

        public int MostModelParts { get; private set; }

        public ScriptedInput Script => _inner.Script;

        public ScriptedKeys ScriptKeys => _inner.ScriptKeys;

        public IKeyboard Keyboard => _inner.Keyboard;

        public CameraFeed? Camera { get => _inner.Camera; set => _inner.Camera = value; }

        public bool Closing => _inner.Closing;

        public Feria.Engine.Frame.Trace.FrameTrace Trace => _inner.Trace;

        public void RunFrame()
        {
            _inner.RunFrame();
            if (engine.Scenes.Active?.Find("ModelContainer") is { } container)
            {
                MostModelParts = Math.Max(MostModelParts, container.Transform.Children.Count);
            }
        }

        public void Resize(int width, int height) => _inner.Resize(width, height);

        public void Dispose() => _inner.Dispose();
    }

    private (int Exit, string Errors, Watching Host) Run(string script)
    {
        var path = Path.Combine(_folder, "paseo.txt");
        File.WriteAllText(path, "wait 5 frames\ntap BtnOmitir\nwait 10 frames\n" + script + "quit\n");
        var options = new HostOptions(Path.Combine(_folder, "datos"), 1800, Headless: true, path)
        {
            Server = new ContentServerChoice.Embedded(SeededServerFolder.Get(), Port: 0),
        };
        Watching? host = null;
        var errors = new StringWriter();
        var exit = AppRun.Execute(options, TextWriter.Null, errors, engine => host = new Watching(engine));
        return (exit, errors.ToString(), host!);
    }

    [Fact]
    public void A_poster_in_view_shows_its_exhibitors_model_and_looking_away_shows_the_stand_canvas()
    {
        var (exit, errors, host) = Run(ToThePoster + """
            wait-for Model
            expect-visible ModelContainer
            expect-hidden StandCanvas
            camera turn 0 -70
            wait-for StandCanvas
            expect-text StandTitle "Stand Virtual"

            """);

        Assert.True(exit == AppRun.Done, errors);
        Assert.True(host.MostModelParts > 0, "the stand model's objects were under the model container");
    }

    [Fact]
    public void A_product_box_in_barcode_mode_shows_the_products_panels()
    {
        var (exit, errors, _) = Run("""
            tap BtnMenu
            tap MenuBarcode
            wait 10 frames
            camera box 1
            wait-for BtnValorNutricional
            expect-visible ContentProduct
            expect-visible BtnValorNutricional
            expect-visible BtnContenidoIngredientes

            """);

        Assert.True(exit == AppRun.Done, errors);
    }
}
