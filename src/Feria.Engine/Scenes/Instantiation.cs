/*
 * Copies a template in two passes that share one map from each template object, transform and
 * component to its copy. CopyTree first builds the objects and shallow component clones and fills
 * the map; Copy then runs Remap over the cloned components, swapping field values through Replace.
 * The passes can't be merged, because a field may point to a part of the tree that is not copied
 * yet. Scene.Instantiate then places the result as a root or under a parent.
 */
using System.Collections;
using System.Reflection;

namespace Feria.Engine.Scenes;

/// <summary>
/// Deep copy of a template: objects, transforms and components. A component field that points into the
/// template points into the copy afterwards; lists and arrays are copied so no instance shares them.
/// </summary>
internal static class Instantiation
{
    public static SceneObject Copy(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new ArgumentException($"'{template.Name}' has been destroyed.", nameof(template));
        }
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        // Remap only reads the map; adding an entry during this loop would make the enumeration
        // throw.
        foreach (var pair in map)
        {
            if (pair.Value is Component component)
            {
                Remap(component, map);
            }
        }
        return copy;
    }

    /// <summary>Copies object by object with a stack of its own: a template from a file can be deeper than the thread's.</summary>
    private static SceneObject CopyTree(SceneObject template, Dictionary<object, object> map)
    {
        var top = CopyObject(template, map);
        var pending = new Stack<(SceneObject Source, SceneObject Copy)>([(template, top)]);
        while (pending.TryPop(out var next))
        {
            foreach (var child in next.Source.Transform.Children)
            {
                var copy = CopyObject(child.Owner, map);
                copy.Transform.SetParent(next.Copy.Transform);
                pending.Push((child.Owner, copy));
            }
        }
        return top;
    }

    private static SceneObject CopyObject(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name) { Layer = source.Layer };
        copy.SetActive(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            // A destroyed component gets no map entry, so fields that refer to it keep the old
            // reference. One that is only pending destruction is still copied, and CloneShallow
            // clears its flag.
            if (component.IsDestroyed)
            {
                continue;
            }
            // Until Remap runs, the clone's fields still hold the template's own lists and
            // references, which an OnCloned override would see.
            var clone = component.CloneShallow();
            map[component] = clone;
            copy.AddComponent(clone);
        }
        return copy;
    }

    private static void Remap(Component component, Dictionary<object, object> map)
    {
        // Reflection on a derived type leaves out private fields of its bases, so each level is
        // asked for its own: SkinnedMesh, then Behaviour. Stopping before Component leaves the
        // clone's _owner alone.
        for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly reference fields go on, since a readonly list must be replaced too.
                if (field.IsInitOnly && field.FieldType.IsValueType)
                {
                    continue;
                }
                var value = field.GetValue(component);
                var replaced = Replace(value, map);
                if (!ReferenceEquals(value, replaced))
                {
                    field.SetValue(component, replaced);
                }
            }
        }
    }

    private static object? Replace(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                // A reference to something outside the template has no entry and stays shared.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate handler:
                return Rebind(handler, map);
            // Other arrays, such as int[], reach the default case and remain the same instance.
            case Array array when IsReference(array.GetType().GetElementType()!):
                var arrayCopy = (Array)array.Clone();
                for (var i = 0; i < arrayCopy.Length; i++)
                {
                    arrayCopy.SetValue(Replace(arrayCopy.GetValue(i), map), i);
                }
                return arrayCopy;
            // Any List<T> is rebuilt, whatever it holds: with two joints inside the template and
            // one outside, the new list has two mapped joints and the same third.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    listCopy.Add(Replace(item, map));
                }
                return listCopy;
            default:
                return value;
        }
    }

    /// <summary>An operation bound to a component of the template calls the copy's component instead.</summary>
    private static Delegate Rebind(Delegate handler, Dictionary<object, object> map)
    {
        var parts = handler.GetInvocationList();
        var rebound = false;
        for (var i = 0; i < parts.Length; i++)
        {
            // Static handlers have no target and closures are not in the map, so both stay as they
            // are.
            if (parts[i].Target is { } target && map.TryGetValue(target, out var copy))
            {
                parts[i] = Delegate.CreateDelegate(parts[i].GetType(), copy, parts[i].Method);
                rebound = true;
            }
        }
        // Returning the same handler when nothing changed lets Remap skip the write.
        return rebound ? Delegate.Combine(parts)! : handler;
    }

    private static bool IsReference(Type type)
        => typeof(SceneObject).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);
}
