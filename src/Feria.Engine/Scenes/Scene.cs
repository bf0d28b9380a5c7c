using Feria.Engine.Frame.Trace;

namespace Feria.Engine.Scenes;

/// <summary>
/// The objects of one loaded scene, its behaviours in creation order, and destruction at the end of the frame.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<SceneObject> _pendingObjects = [];
    private readonly List<Component> _pendingComponents = [];
    private long _nextSequence;
    private bool _behavioursRemoved;

    internal Scene(EngineRuntime engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public EngineRuntime Engine { get; }

    public string Name { get; }

    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Places a detached object (and everything below it) in this scene as a root.</summary>
    public SceneObject Add(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Scene is not null || obj.Transform.Parent is not null)
        {
            throw new ArgumentException($"'{obj.Name}' already belongs to a scene or a parent.", nameof(obj));
        }
        _roots.Add(obj);
        RegisterTree(obj);
        return obj;
    }

    /// <summary>Creates an object in this scene, under a parent when one is given.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is null)
        {
            return Add(obj);
        }
        obj.Transform.SetParent(parent.Transform);
        return obj;
    }

    /// <summary>
    /// A copy of a template (detached or in a scene) placed under a parent of this scene, or as a root,
    /// keeping the template's local placement.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var copy = Instantiation.Copy(template);
        if (parent is null)
        {
            return Add(copy);
        }
        if (!ReferenceEquals(parent.Scene, this))
        {
            throw new ArgumentException($"The parent '{parent.Name}' is not in scene '{Name}'.", nameof(parent));
        }
        copy.Transform.SetParent(parent.Transform);
        return copy;
    }

    /// <summary>The first object with this name that is active in the hierarchy, depth first from the roots.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            foreach (var obj in root.SelfAndDescendants())
            {
                if (obj.Name == name && obj.ActiveInHierarchy)
                {
                    return obj;
                }
            }
        }
        return null;
    }

    /// <summary>The first component of the type on an active object.</summary>
    public T? FindByType<T>() where T : class => FindAllByType<T>().FirstOrDefault();

    public IEnumerable<T> FindAllByType<T>(bool includeInactive = false) where T : class
        => _roots.ToArray().SelectMany(root => root.GetComponentsInChildren<T>(includeInactive));

    /// <summary>Removes the object and everything below it at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }
        obj.IsDestroyPending = true;
        if (obj.Scene is { } scene)
        {
            scene._pendingObjects.Add(obj);
        }
        else
        {
            DestroyDetached(obj);
        }
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.IsDestroyPending)
        {
            return;
        }
        component.IsDestroyPending = true;
        var owner = component.Owner;
        if (owner.Scene is { } scene)
        {
            scene._pendingComponents.Add(component);
        }
        else
        {
            component.IsDestroyed = true;
            owner.RemoveComponent(component);
        }
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal void AddRootOnly(SceneObject obj) => _roots.Add(obj);

    internal void RegisterTree(SceneObject top)
    {
        foreach (var obj in top.SelfAndDescendants())
        {
            obj.Scene = this;
            foreach (var component in obj.Components)
            {
                Track(component);
            }
        }
        RefreshLiveness(top);
    }

    internal void UnregisterTree(SceneObject top)
    {
        foreach (var obj in top.SelfAndDescendants())
        {
            foreach (var behaviour in obj.Components.OfType<Behaviour>())
            {
                Notify(behaviour, false);
                Engine.Tasks.StopAll(behaviour);
                _behaviours.Remove(behaviour);
                behaviour.Sequence = 0;
            }
            obj.Scene = null;
        }
    }

    internal void Register(Component component)
    {
        Track(component);
        if (component is Behaviour behaviour)
        {
            RefreshLiveness(behaviour);
        }
    }

    /// <summary>Calls OnEnable / OnDisable on every behaviour below the object whose liveness changed.</summary>
    internal void RefreshLiveness(SceneObject top)
    {
        foreach (var obj in top.SelfAndDescendants())
        {
            foreach (var behaviour in obj.Components.OfType<Behaviour>().ToArray())
            {
                RefreshLiveness(behaviour);
            }
        }
    }

    internal void RefreshLiveness(Behaviour behaviour) => Notify(behaviour, behaviour.IsLive);

    /// <summary>Start of every live behaviour not started yet, then Update of every live started one, in creation order.</summary>
    internal void RunBehaviours(Action<Exception> onError, FrameTrace? trace = null)
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _behaviours[i];
            if (!behaviour.Started && behaviour.IsLive)
            {
                behaviour.Started = true;
                var start = trace is null ? 0 : FrameTrace.Now();
                try
                {
                    behaviour.Start();
                }
                catch (Exception error)
                {
                    onError(error);
                }
                trace?.Ended(start, behaviour);
            }
        }
        count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _behaviours[i];
            // Called directly, not through Invoke: a method-group delegate per call would allocate every frame.
            if (behaviour.Started && behaviour.IsLive)
            {
                var start = trace is null ? 0 : FrameTrace.Now();
                try
                {
                    behaviour.Update();
                }
                catch (Exception error)
                {
                    onError(error);
                }
                trace?.Ended(start, behaviour);
            }
        }
    }

    /// <summary>Carries out the destructions requested during the frame.</summary>
    internal void EndFrame(Action<Exception> onError)
    {
        while (_pendingObjects.Count > 0 || _pendingComponents.Count > 0)
        {
            var objects = _pendingObjects.ToArray();
            var components = _pendingComponents.ToArray();
            _pendingObjects.Clear();
            _pendingComponents.Clear();
            foreach (var obj in objects)
            {
                DestroyNow(obj, onError);
            }
            foreach (var component in components)
            {
                if (!component.IsDestroyed)
                {
                    Retire(component, onError);
                    component.Owner.RemoveComponent(component);
                }
            }
        }
        if (_behavioursRemoved)
        {
            _behaviours.RemoveAll(static b => b.IsDestroyed);
            _behavioursRemoved = false;
        }
    }

    /// <summary>Destroys everything at once: the scene is being replaced.</summary>
    internal void Unload(Action<Exception> onError)
    {
        foreach (var root in _roots.ToArray())
        {
            DestroyNow(root, onError);
        }
        EndFrame(onError);
    }

    private void DestroyNow(SceneObject top, Action<Exception> onError)
    {
        if (top.IsDestroyed)
        {
            return;
        }
        var all = top.SelfAndDescendants().ToArray();
        foreach (var obj in all)
        {
            obj.IsDestroyPending = true;
            foreach (var component in obj.Components)
            {
                Retire(component, onError);
            }
        }
        foreach (var obj in all)
        {
            obj.IsDestroyed = true;
        }
        if (top.Transform.Parent is { } parent)
        {
            parent.DetachChild(top.Transform);
        }
        else
        {
            _roots.Remove(top);
        }
    }

    private void Retire(Component component, Action<Exception> onError)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        component.IsDestroyPending = true;
        if (component is Behaviour behaviour)
        {
            if (behaviour.NotifiedLive)
            {
                behaviour.NotifiedLive = false;
                Invoke(behaviour.OnDisable, onError);
            }
            Invoke(behaviour.OnDestroy, onError);
            Engine.Tasks.StopAll(behaviour);
            _behavioursRemoved = true;
        }
        component.IsDestroyed = true;
    }

    private void Track(Component component)
    {
        if (component is Behaviour behaviour && behaviour.Sequence == 0)
        {
            behaviour.Sequence = ++_nextSequence;
            _behaviours.Add(behaviour);
        }
    }

    private static void Notify(Behaviour behaviour, bool live)
    {
        if (behaviour.NotifiedLive == live)
        {
            return;
        }
        behaviour.NotifiedLive = live;
        // Errors of these hooks reach the caller, like any error of the operation that changed the state.
        if (live)
        {
            behaviour.OnEnable();
        }
        else
        {
            behaviour.OnDisable();
        }
    }

    private static void DestroyDetached(SceneObject obj)
    {
        foreach (var o in obj.SelfAndDescendants())
        {
            o.IsDestroyed = true;
            foreach (var component in o.Components)
            {
                component.IsDestroyed = true;
            }
        }
        obj.Transform.Parent?.DetachChild(obj.Transform);
    }

    private static void Invoke(Action step, Action<Exception> onError)
    {
        try
        {
            step();
        }
        catch (Exception error)
        {
            onError(error);
        }
    }
}
