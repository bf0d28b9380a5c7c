using System.Collections;
using Feria.Engine.Logging;
using Feria.Engine.Tasks;
using Feria.Engine.Timing;

namespace Feria.Engine.Scenes;

/// <summary>
/// A component with steps the frame calls: <see cref="Start"/> before its first <see cref="Update"/>,
/// <see cref="Update"/> once per frame while enabled on an active object, <see cref="OnEnable"/>,
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            Owner.Scene?.RefreshLiveness(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy of a scene, and not destroyed.</summary>
    public bool IsLive => _enabled && !IsDestroyed && Owner.ActiveInHierarchy && Owner.Scene is not null;

    internal bool Started { get; set; }

    internal long Sequence { get; set; }

    /// <summary>The liveness last reported through OnEnable / OnDisable.</summary>
    internal bool NotifiedLive { get; set; }

    /// <summary>The scene this behaviour's object belongs to.</summary>
    public Scene Scene => Owner.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' is not in a scene.");

    public EngineRuntime Engine => Scene.Engine;

    public FrameClock Time => Engine.Clock;

    public Log Log => Engine.Log;

    public virtual void Start() { }

    public virtual void Update() { }

    public virtual void OnEnable() { }

    public virtual void OnDisable() { }

    public virtual void OnDestroy() { }

    /// <summary>Starts a task owned by this behaviour; it runs at once up to its first wait.</summary>
    public CooperativeTask StartTask(IEnumerator body) => Engine.Tasks.Start(this, body);

    public void StopAllTasks() => Engine.Tasks.StopAll(this);

    protected override void OnCloned()
    {
        Started = false;
        Sequence = 0;
        NotifiedLive = false;
    }
}
