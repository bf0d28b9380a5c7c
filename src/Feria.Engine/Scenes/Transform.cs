using System.Numerics;

namespace Feria.Engine.Scenes;

/// <summary>Placement of a scene object relative to its parent, and the parent–child tree.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Local scale, then rotation, then translation (row vectors, as System.Numerics composes them).</summary>
    public Matrix4x4 LocalMatrix
        => Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    // The hierarchy's walks are loops: a model from a file may nest its parts deeper than any stack.
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var world = LocalMatrix;
            for (var ancestor = Parent; ancestor is not null; ancestor = ancestor.Parent)
            {
                world *= ancestor.LocalMatrix;
            }
            return world;
        }
    }

    public Vector3 Position => WorldMatrix.Translation;

    public Quaternion Rotation
    {
        get
        {
            var rotation = LocalRotation;
            for (var ancestor = Parent; ancestor is not null; ancestor = ancestor.Parent)
            {
                rotation = ancestor.LocalRotation * rotation;
            }
            return rotation;
        }
    }

    /// <summary>
    /// Turns about one of this object's own axes as it is oriented now. Left-handed: a positive angle about Y
    /// carries the local +Z toward +X, about X carries +Y toward +Z, about Z carries +X toward +Y.
    /// </summary>
    public void RotateAboutOwnAxis(Vector3 axis, float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180));
        // The turn first, in the object's own frame, then the orientation it already has.
        LocalRotation = Quaternion.Normalize(LocalRotation * turn);
    }

    /// <summary>Position among the parent's children (or among the scene's roots); later siblings draw on top.</summary>
    public int SiblingIndex => Parent is not null
        ? Parent._children.IndexOf(this)
        : Owner.Scene?.RootIndexOf(Owner) ?? 0;

    /// <summary>Moves this object under a new parent (none: a root of the parent's scene), keeping its local placement.</summary>
    public void SetParent(Transform? parent)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }
        for (var ancestor = parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ReferenceEquals(ancestor, this))
            {
                throw new ArgumentException($"'{Owner.Name}' cannot become a child of its own descendant.", nameof(parent));
            }
        }

        var oldScene = Owner.Scene;
        var wasActive = Owner.ActiveInHierarchy;
        if (Parent is not null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            oldScene?.RemoveRoot(Owner);
        }

        Parent = parent;
        var newScene = parent?.Owner.Scene ?? oldScene;
        if (parent is not null)
        {
            parent._children.Add(this);
        }
        else
        {
            newScene?.AddRootOnly(Owner);
        }
        Owner.OnHierarchyChanged(oldScene, newScene, wasActive);
    }

    /// <summary>The direct child with the given name, or none.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Owner.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    internal void DetachChild(Transform child) => _children.Remove(child);
}
