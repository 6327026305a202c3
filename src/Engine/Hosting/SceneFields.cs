using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Hosting;

/// <summary>
/// The fields a scene document may set and a copy carries: public instance fields, and non-public ones
/// marked <see cref="SceneFieldAttribute"/>; never <see cref="NonSerializedAttribute"/>, constant or read-only ones.
/// </summary>
public static class SceneFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static IReadOnlyList<FieldInfo> For(Type type) => s_fields.GetOrAdd(type, Collect);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (FieldInfo f in For(type))
        {
            if (f.Name == name)
            {
                return f;
            }
        }

        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var fields = new List<FieldInfo>();
        var stack = new Stack<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(ValueType); t = t.BaseType)
        {
            stack.Push(t);
        }

        // Base class fields first, so a document lists them in a natural order.
        foreach (Type t in stack)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), inherit: false) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute), inherit: false))
                {
                    fields.Add(f);
                }
            }
        }

        return fields.ToArray();
    }
}
