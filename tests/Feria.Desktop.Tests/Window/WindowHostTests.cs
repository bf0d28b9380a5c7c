using Feria.Desktop.Tests.TestSupport;
using Feria.Desktop.Window;
using Feria.Engine.Scenes;

namespace Feria.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowHostTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (Feria.Engine.Engine Engine, WindowHost Host) Open(SceneDefinition scene)
    {
        var engine = new Feria.Engine.Engine();
        engine.Scenes.Register(scene);
        engine.Scenes.LoadImmediately(0);
        return (engine, new WindowHost(engine));
    }

    private Screenshot Capture(WindowHost host, string name)
    {
        var path = Path.Combine(_folder, name);
        var capture = host.Engine.Captures.Request(path);
        host.RunFrame();
        Assert.True(capture.Succeeded, capture.Error);
        File.Copy(path, Path.Combine(Path.GetTempPath(), "feria-last-" + name), overwrite: true);
        return Screenshot.Load(path);
    }

    [Fact]
    public void Draws_the_fixture()
    {
        var (_, host) = Open(FixtureScene.Definition);
        using (host)
        {
            host.RunFrame();
            var shot = Capture(host, "fixture.png");
            Assert.Equal((540, 960), (shot.Width, shot.Height));
        }
    }
}
