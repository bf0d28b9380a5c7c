using System.Numerics;
using BenchmarkDotNet.Attributes;
using Feria.App.Interaction;
using Feria.Engine.Animation;
using Feria.Engine.Input;
using Feria.Engine.Scenes;
using Feria.Engine.Services;
using Feria.Engine.Spatial;

namespace Feria.Bench.Baselines;

/// <summary>
/// The baseline of <see cref="Interaction.TouchBehavioursBenchmark"/>: the same model, parts, links and resting
/// finger, with the app's click, zoom and rotate behaviours and <see cref="NaiveOpenLinks"/> in place of the app's
/// link behaviour.
/// </summary>
[MemoryDiagnoser]
public class NaiveTouchBenchmark
{
    private const int Parts = 50;
    private const int Links = 20;

    private Feria.Engine.Engine _engine = null!;

    [Params(false, true)]
    public bool OverLinkedPart { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Feria.Engine.Engine();
        _engine.Services.Browser = new IgnoringBrowser();
        Camera camera = null!;
        SceneObject linked = null!;
        _engine.Scenes.Register(SceneDefinition.Of("Bench", scene =>
        {
            camera = scene.Create("Camera").AddComponent(new Camera { IsMain = true });
            var model = scene.Create("Model");
            model.Transform.LocalPosition = new Vector3(0, 0, 12);
            model.AddComponent<Animator>().Controller = new AnimatorController().WithParameter("Value");
            var colliders = new List<Collider?>();
            for (var i = 0; i < Parts; i++)
            {
                var part = scene.Create("Logo" + (i + 1), model);
                part.Transform.LocalPosition = new Vector3(i % 5 - 2, i / 5 - 4.5f, 0) * 0.9f;
                part.Transform.LocalScale = new Vector3(0.8f);
                colliders.Add(part.AddComponent<BoxCollider>());
            }
            linked = model.Transform.GetChild(4).Owner; // "Logo5"
            Attach(model, colliders);
        }));
        _engine.Scenes.LoadImmediately(0);
        var screen = camera.WorldToScreenPoint(linked.Transform.Position);
        var at = OverLinkedPart ? new Vector2(screen.X, screen.Y) : new Vector2(5, 5);
        _engine.InputSource = new RestingFinger(at);
        for (var i = 0; i < 30; i++)
        {
            _engine.Tick(1 / 60.0);
        }
    }

    [Benchmark]
    public void Frame() => _engine.Tick(1 / 60.0);

    private static void Attach(SceneObject model, List<Collider?> colliders)
    {
        var click = model.AddComponent<ClickAsset>();
        click.mainAssetName = "Model";
        click.colliders.AddRange(colliders);
        click.activate = true;

        var links = model.AddComponent<NaiveOpenLinks>();
        links.colliders.AddRange(colliders);
        links.links.AddRange(Enumerable.Range(1, Links).Select(i => $"https://feria.example/stand/{i}"));

        var zoom = model.AddComponent<ZoomTouch>();
        zoom.zoomIsActive = true;
        zoom.zoomSpeed = 0.01f;
        zoom.touchObject = model.Transform;

        var rotate = model.AddComponent<RotateTouch>();
        rotate.x = rotate.y = rotate.z = true;
        rotate.canMoveObject = true;
        rotate.touchObject = model.Transform;
    }

    private sealed class RestingFinger(Vector2 at) : IInputSource
    {
        private bool _down;

        public void Fill(List<Touch> touches)
        {
            touches.Add(new Touch(0, at, Vector2.Zero, _down ? TouchPhase.Stationary : TouchPhase.Began));
            _down = true;
        }
    }

    private sealed class IgnoringBrowser : IBrowser
    {
        public void Open(string? address)
        {
        }
    }
}
