/*
 * Copies a tree in two passes. CreateTree first builds the objects, transforms and components,
 * noting each original and its copy in _map and each component pair in _pairs. Copy then walks the
 * pairs and fills the scene fields through Clone, which looks references up in _map. Both
 * collections keep their entries after a copy, so use a new copier for each tree.
 */
using System.Collections;
using System.Reflection;

namespace Engine.Hosting;

/// <summary>
/// Deep-copies an object tree. Scene fields are copied; references to objects, transforms and components
/// inside the tree are pointed at their copies, others kept. Lists, arrays, bindings and [Serializable]
/// records are copied; anything else (assets) is shared.
/// </summary>
internal sealed class ObjectCopier
{
    private readonly EngineHost _host;
    /// <summary>
    /// Keyed by identity, so a type that overrides Equals cannot make two originals share one
    /// entry.
    /// </summary>
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> _pairs = new();

    public ObjectCopier(EngineHost host)
    {
        _host = host;
    }

    public SceneObject Copy(SceneObject original, Transform? parent)
    {
        if (original.Destroyed)
        {
            throw new ArgumentException("cannot copy the destroyed object " + original.Name, nameof(original));
        }

        SceneObject root = CreateTree(original, parent);
        // Fields wait until the whole tree exists, because a component may refer to a sibling or
        // child that is created after it.
        foreach ((Component source, Component copy) in _pairs)
        {
            foreach (FieldInfo field in SceneFields.For(source.GetType()))
            {
                field.SetValue(copy, Clone(field.GetValue(source), 0));
            }
        }

        return root;
    }

    private SceneObject CreateTree(SceneObject original, Transform? parent)
    {
        // Only a copy without a parent is given the active scene here; the others are attached
        // under their parent instead.
        var copy = new SceneObject(_host, original.Name, parent is null ? _host.Scenes.ActiveScene : null);
        if (parent is not null)
        {
            _host.AttachChild(parent, copy.Transform);
        }

        copy.SetActiveSilently(original.ActiveSelf);
        copy.Transform.CopyLocalFrom(original.Transform);
        _map[original] = copy;
        _map[original.Transform] = copy.Transform;
        foreach (Component c in original.ComponentList)
        {
            if (c.Destroyed)
            {
                continue;
            }

            Component? made = _host.AddComponent(copy, c.GetType(), runLifeCycle: false);
            // A component that could not be made gets no map entry, so references to it keep
            // pointing at the original.
            if (made is null)
            {
                continue;
            }

            if (c is Behaviour b && made is Behaviour mb)
            {
                mb.SetEnabledSilently(b.Enabled);
            }

            _map[c] = made;
            _pairs.Add((c, made));
        }

        foreach (Transform child in original.Transform.ChildList)
        {
            CreateTree(child.Object, copy.Transform);
        }

        return copy;
    }

    private object? Clone(object? value, int depth)
    {
        // Lists, arrays and records are not entered in _map, so this limit is what ends a cycle: a
        // record that refers to itself is copied at depths 0 to 32, and the last copy holds the
        // original. For the same reason, two fields sharing one list end up with a list each.
        if (value is null || depth > 32)
        {
            return value;
        }

        Type type = value.GetType();
        if (type.IsValueType || value is string)
        {
            // Structs are returned whole; references inside them are not followed.
            return value;
        }

        if (value is SceneObject or Transform or Component)
        {
            // No entry means the target lies outside the copied tree, and the reference is kept.
            return _map.TryGetValue(value, out object? mapped) ? mapped : value;
        }

        if (value is MethodBinding binding)
        {
            return new MethodBinding((Component?)Clone(binding.Target, depth + 1), binding.MethodName);
        }

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(Clone(array.GetValue(i), depth + 1), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in (IList)value)
            {
                list.Add(Clone(item, depth + 1));
            }

            return list;
        }

        // A record also needs a constructor without parameters, public or not; without one it is
        // shared like an asset. That constructor runs first, so fields that SceneFields does not
        // list keep the values it sets.
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(type)
            && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            object record = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (FieldInfo field in SceneFields.For(type))
            {
                field.SetValue(record, Clone(field.GetValue(value), depth + 1));
            }

            return record;
        }

        return value;
    }
}
