namespace Feria.Engine.Scenes;

/// <summary>
/// The scenes of the build (index 0 is the main scene) and switching between them: synchronously at the end of
/// the current frame, or asynchronously with a progress value and a priority.
/// </summary>
public sealed class SceneLoader
{
    private readonly EngineRuntime _engine;
    private readonly List<SceneDefinition> _build = [];
    private readonly List<SceneLoad> _loads = [];
    private int? _pendingSwitch;

    internal SceneLoader(EngineRuntime engine) => _engine = engine;

    public Scene? Active { get; private set; }

    public IReadOnlyList<SceneDefinition> Build => _build;

    /// <summary>Adds a scene to the build; the first one added is build index 0.</summary>
    public int Register(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (_build.Exists(d => d.Name == definition.Name))
        {
            throw new ArgumentException($"A scene named '{definition.Name}' is already in the build.", nameof(definition));
        }
        _build.Add(definition);
        return _build.Count - 1;
    }

    public int IndexOf(string name)
    {
        var index = _build.FindIndex(d => d.Name == name);
        return index >= 0 ? index : throw new ArgumentException($"Scene '{name}' is not in the build.", nameof(name));
    }

    /// <summary>Builds and activates a scene now; for the host's start and for tests.</summary>
    public Scene LoadImmediately(int buildIndex)
    {
        var scene = NewScene(buildIndex, out var steps);
        using (steps)
        {
            while (steps.MoveNext())
            {
            }
        }
        Activate(scene);
        return scene;
    }

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        CheckIndex(buildIndex);
        _pendingSwitch = buildIndex;
    }

    public void Load(string name) => Load(IndexOf(name));

    public SceneLoad LoadAsync(int buildIndex, int priority = 0)
    {
        var scene = NewScene(buildIndex, out var steps);
        var load = new SceneLoad(buildIndex, priority, scene, steps);
        _loads.Add(load);
        return load;
    }

    public SceneLoad LoadAsync(string name, int priority = 0) => LoadAsync(IndexOf(name), priority);

    /// <summary>One build step of the most urgent asynchronous load, once per frame.</summary>
    internal void AdvanceLoads()
    {
        SceneLoad? next = null;
        foreach (var load in _loads)
        {
            if (!load.IsBuilt && (next is null || load.Priority > next.Priority))
            {
                next = load;
            }
        }
        if (next is null)
        {
            return;
        }
        if (next.Steps.MoveNext())
        {
            next.Progress = Math.Clamp(next.Steps.Current, 0, 1) * SceneLoad.BuiltProgress;
        }
        else
        {
            next.Steps.Dispose();
            next.Progress = SceneLoad.BuiltProgress;
            next.IsBuilt = true;
        }
    }

    /// <summary>Switches scenes requested during the frame; runs after the frame's destructions.</summary>
    internal void EndFrame()
    {
        if (_pendingSwitch is { } index)
        {
            _pendingSwitch = null;
            _loads.Clear();
            LoadImmediately(index);
            return;
        }
        var ready = _loads.Find(l => l.IsBuilt && l.AllowSceneActivation);
        if (ready is not null)
        {
            _loads.Remove(ready);
            Activate(ready.Scene);
            ready.Progress = 1;
            ready.IsDone = true;
        }
    }

    private Scene NewScene(int buildIndex, out IEnumerator<double> steps)
    {
        CheckIndex(buildIndex);
        var definition = _build[buildIndex];
        var scene = new Scene(_engine, definition.Name, buildIndex);
        steps = definition.Build(scene).GetEnumerator();
        return scene;
    }

    private void Activate(Scene scene)
    {
        Active?.Unload(_engine.ReportError);
        Active = scene;
    }

    private void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _build.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build has {_build.Count} scene(s).");
        }
    }
}
