namespace Feria.Engine.Scenes;

/// <summary>A named object of a scene: a transform, a list of components, an active flag.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>A detached object (a template) until it is added to a scene or placed under an object of one.</summary>
    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene? Scene { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.Owner._activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public bool IsDestroyed { get; internal set; }

    public bool IsDestroyPending { get; internal set; }

    public static bool IsAlive(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        _activeSelf = value;
        Scene?.RefreshLiveness(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.AttachTo(this);
        _components.Add(component);
        Scene?.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
        => _components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>This object's component of the type, else the first among its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => (includeInactive || ActiveInHierarchy ? Walk(below => includeInactive || below._activeSelf) : [])
            .SelectMany(o => o.GetComponents<T>());

    /// <summary>This object and every object below it, depth first in sibling order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants() => Walk(static _ => true);

    /// <summary>
    /// Depth first in sibling order with a stack of its own, not the thread's (trees from files can be deep);
    /// a child that <paramref name="enter"/> refuses is skipped with everything below it. Children are taken as
    /// they are when their parent is reached, so the tree may change during the walk.
    /// </summary>
    private IEnumerable<SceneObject> Walk(Func<SceneObject, bool> enter)
    {
        var pending = new Stack<SceneObject>([this]);
        while (pending.TryPop(out var obj))
        {
            yield return obj;
            var children = obj.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                if (enter(children[i].Owner))
                {
                    pending.Push(children[i].Owner);
                }
            }
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void OnHierarchyChanged(Scene? oldScene, Scene? newScene, bool wasActive)
    {
        if (!ReferenceEquals(oldScene, newScene))
        {
            oldScene?.UnregisterTree(this);
            newScene?.RegisterTree(this);
        }
        else if (wasActive != ActiveInHierarchy)
        {
            newScene?.RefreshLiveness(this);
        }
    }

    public override string ToString() => Name;
}
