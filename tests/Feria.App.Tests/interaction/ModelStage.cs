using System.Numerics;
using Feria.Engine;
using Feria.Engine.Animation;
using Feria.Engine.Frame;
using Feria.Engine.Input;
using Feria.Engine.Scenes;
using Feria.Engine.Services;
using Feria.Engine.Spatial;

namespace Feria.App.Tests.Interaction;

/// <summary>
/// A shown model: the main camera at the origin looking along +Z, the main object "Model" 10 units ahead with
/// an animator whose "Value" starts at -1, parts placed under it, stepped at 60 frames per second.
/// </summary>
internal sealed class ModelStage
{
    public const int Unset = -1;

    public ModelStage()
    {
        Engine = new EngineRuntime();
        Engine.Services.Browser = Browser;
        Engine.Scenes.Register(SceneDefinition.Of("Main", _ => { }));
        Scene = Engine.Scenes.LoadImmediately(0);
        Runner = new FrameRunner(Engine);
        Camera = Scene.Create("Camera").AddComponent(new Camera { IsMain = true });
        Model = Scene.Create("Model");
        Model.Transform.LocalPosition = new Vector3(0, 0, 10);
        Animator = Model.AddComponent<Animator>();
        Animator.Controller = new AnimatorController().WithParameter("Value", Unset);
    }

    public EngineRuntime Engine { get; }

    public Scene Scene { get; }

    public FrameRunner Runner { get; }

    public ScriptedInput Input => Runner.Input;

    public RecordingBrowser Browser { get; } = new();

    public Camera Camera { get; }

    public SceneObject Model { get; }

    public Animator Animator { get; }

    /// <summary>A screen point where no part is.</summary>
    public static Vector2 EmptySpace => new(5, 5);

    /// <summary>A child of the model with a unit box, or with no collider.</summary>
    public SceneObject AddPart(string name, Vector3 localPosition, bool collider = true)
    {
        var part = Scene.Create(name, Model);
        part.Transform.LocalPosition = localPosition;
        if (collider)
        {
            part.AddComponent<BoxCollider>();
        }
        return part;
    }

    public BoxCollider ColliderOf(SceneObject part) => part.GetComponent<BoxCollider>()!;

    /// <summary>Where a part appears on the screen.</summary>
    public Vector2 ScreenPointOf(SceneObject part)
    {
        var point = Camera.WorldToScreenPoint(part.Transform.Position);
        return new Vector2(point.X, point.Y);
    }

    /// <summary>The log from this moment on.</summary>
    public IReadOnlyList<string> LogSince(int mark) => [.. Engine.Log.Lines.Skip(mark)];

    public int LogMark => Engine.Log.Lines.Count;

    public static Touch Finger(Vector2 at, TouchPhase phase, int id = 0, Vector2 delta = default) => new(id, at, delta, phase);
}
