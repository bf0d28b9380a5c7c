namespace Feria.Engine.Scenes;

/// <summary>A piece of state or behaviour attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => Owner.Transform;

    public string Name => Owner.Name;

    /// <summary>True once destroyed (alone or with its object), from the end of the frame in which it was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroyed in this frame; still present until the frame ends.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>False when the reference is none or the component has been destroyed.</summary>
    public static bool IsAlive(Component? component) => component is not null && !component.IsDestroyed;

    internal void AttachTo(SceneObject owner) => _owner = owner;

    /// <summary>A copy for instantiation: fields are copied, references into the template are remapped afterwards.</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.IsDestroyed = false;
        copy.IsDestroyPending = false;
        copy.OnCloned();
        return copy;
    }

    /// <summary>Resets per-instance state that must not be shared with the template.</summary>
    protected virtual void OnCloned() { }
}
