/*
 * Resolves a method name on a type to reflection handles. Find and ForMessage both pick from the
 * array that All returns; Collect builds it by walking up the base classes, and s_byName then
 * keeps it per type and name for the life of the process. Entries run from the most derived class
 * to the least, so the first match is the most derived one. The arrays are shared between callers
 * and must not be changed.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Hosting;

/// <summary>Finds the methods messages and bindings call by name; the host's own base types never answer.</summary>
internal static class MessageMethods
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_byName = new();

    public static MethodInfo[] All(Type type, string name) => s_byName.GetOrAdd((type, name), static key => Collect(key.Item1, key.Item2));

    public static MethodInfo? Find(Type type, string name, int arity) => All(type, name).FirstOrDefault(m => m.GetParameters().Length == arity);

    /// <summary>The method a message with this argument reaches: one taking the argument, else one taking none.</summary>
    public static MethodInfo? ForMessage(Type type, string name, object? argument, out bool passArgument)
    {
        MethodInfo[] methods = All(type, name);
        MethodInfo? zero = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
        MethodInfo? one = methods.FirstOrDefault(m => m.GetParameters().Length == 1 && Accepts(m.GetParameters()[0].ParameterType, argument));
        // With Hit() and Hit(string) declared, a null argument runs Hit(), "a" runs Hit(string),
        // and 5 fits neither parameter, so it falls back to Hit() and is dropped.
        if (argument is null && zero is not null)
        {
            passArgument = false;
            return zero;
        }

        if (one is not null)
        {
            passArgument = true;
            return one;
        }

        passArgument = false;
        return zero;
    }

    private static bool Accepts(Type parameter, object? argument)
    {
        if (argument is null)
        {
            // IsInstanceOfType is false for null, so null is decided here: reference types and
            // Nullable parameters take it, a plain int does not.
            return !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null;
        }

        return parameter.IsInstanceOfType(argument);
    }

    private static MethodInfo[] Collect(Type type, string name)
    {
        var found = new List<MethodInfo>();
        // Reflection on a derived type leaves out private methods of its bases, so each level is
        // asked for its own declarations.
        for (Type? t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // An override shares its base definition with the method it overrides, so only the
                // most derived version is kept; overloads and methods hidden with new stay as
                // separate entries.
                if (m.Name == name && !m.IsGenericMethodDefinition && !m.IsAbstract
                    && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                {
                    found.Add(m);
                }
            }
        }

        return found.ToArray();
    }
}
