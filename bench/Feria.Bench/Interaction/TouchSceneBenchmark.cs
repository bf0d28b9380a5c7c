/*
 * Measures an engine tick while touch behaviours handle a finger held still. Setup registers and
 * loads a scene whose builder places the parts and calls Attach, which in turn calls the
 * subclass's AttachLinks; it then works out the finger's screen position, installs the input
 * source and ticks until the press is past. Frame repeats that same tick, so the state Setup
 * leaves behind carries through the measured calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Feria.App.Interaction;
using Feria.Engine;
using Feria.Engine.Animation;
using Feria.Engine.Input;
using Feria.Engine.Scenes;
using Feria.Engine.Services;
using Feria.Engine.Spatial;

namespace Feria.Bench.Interaction;

/// <summary>
/// One frame of a shown model with touch behaviours, 50 tappable parts and 20 links, while one finger rests on the
/// screen: over empty space (every part tested, nothing hit) or over a linked part (an open per frame). Subclasses
/// choose the link behaviour.
/// </summary>
[MemoryDiagnoser]
public abstract class TouchSceneBenchmark
{
    private const int Parts = 50;
    private const int Links = 20;

    /// <summary>
    /// Evaluated lazily: the strings are built anew on each enumeration, so copying them into a
    /// list while the scene is built keeps that cost out of the measured frames.
    /// </summary>
    protected static IEnumerable<string> LinkAddresses => Enumerable.Range(1, Links).Select(i => $"https://feria.example/stand/{i}");

    private EngineRuntime _engine = null!;

    [Params(false, true)]
    public bool OverLinkedPart { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineRuntime();
        // Set before the scene loads, so that opens requested during the ticks end in a no-op
        // instead of launching a real browser.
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
                // A grid of 5 columns by 10 rows centred on the model: i = 4 gives (2, -4.5) * 0.9
                // = (1.8, -4.05), and i = 49 gives (1.8, 4.05).
                part.Transform.LocalPosition = new Vector3(i % 5 - 2, i / 5 - 4.5f, 0) * 0.9f;
                part.Transform.LocalScale = new Vector3(0.8f);
                colliders.Add(part.AddComponent<BoxCollider>());
            }
            // Relies on children keeping their creation order. Index 4 lies within the first 20
            // parts, as many as there are links.
            linked = model.Transform.GetChild(4).Owner; // "Logo5"
            Attach(model, colliders);
        }));
        _engine.Scenes.LoadImmediately(0);
        // The scene builder assigns the camera and the linked part, so this has to come after the
        // load.
        var at = OverLinkedPart ? Flatten(camera.WorldToScreenPoint(linked.Transform.Position)) : new Vector2(5, 5);
        _engine.InputSource = new RestingFinger(at);
        // Reach the steady state: every behaviour started, the press handled, opens under way.
        for (var i = 0; i < 30; i++)
        {
            _engine.Tick(1 / 60.0);
        }
    }

    [Benchmark]
    public void Frame() => _engine.Tick(1 / 60.0);

    private void Attach(SceneObject model, List<Collider?> colliders)
    {
        var click = model.AddComponent<ClickAsset>();
        click.mainAssetName = "Model";
        click.colliders.AddRange(colliders);
        click.activate = true;

        AttachLinks(model, colliders);

        var zoom = model.AddComponent<ZoomTouch>();
        zoom.zoomIsActive = true;
        zoom.zoomSpeed = 0.01f;
        zoom.touchObject = model.Transform;

        var rotate = model.AddComponent<RotateTouch>();
        rotate.x = rotate.y = rotate.z = true;
        rotate.canMoveObject = true;
        rotate.touchObject = model.Transform;
    }

    /// <summary>Adds the link behaviour under test to the model, over these colliders.</summary>
    protected abstract void AttachLinks(SceneObject model, List<Collider?> colliders);

    private static Vector2 Flatten(Vector3 screen) => new(screen.X, screen.Y);

    private sealed class RestingFinger(Vector2 at) : IInputSource
    {
        private bool _down;

        public void Fill(List<Touch> touches)
        {
            // Began is reported once and Stationary from then on, with the same id and no
            // movement, so the engine sees one long press and not a new tap per frame.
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
