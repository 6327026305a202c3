using System.Reflection;

namespace Engine.Hosting;

/// <summary>
/// The assemblies whose types scene documents may name. A name that no registered assembly defines is
/// refused, so a document can never make the host build an arbitrary type.
/// </summary>
public sealed class TypeRegistry
{
    private readonly object _gate = new();
    private readonly List<Assembly> _assemblies = new();
    private readonly Dictionary<string, Type?> _cache = new(StringComparer.Ordinal);

    public TypeRegistry()
    {
        Register(typeof(TypeRegistry).Assembly);
    }

    public IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (_gate)
            {
                return _assemblies.ToArray();
            }
        }
    }

    public void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_gate)
        {
            if (!_assemblies.Contains(assembly))
            {
                _assemblies.Add(assembly);
                _cache.Clear();
            }
        }
    }

    public bool IsRegistered(Assembly assembly)
    {
        lock (_gate)
        {
            return _assemblies.Contains(assembly);
        }
    }

    /// <summary>
    /// A type by full name, or else by simple name; the first registered assembly that defines it wins.
    /// </summary>
    public Type? FindType(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            if (_cache.TryGetValue(name, out Type? cached))
            {
                return cached;
            }

            Type? found = null;
            foreach (Assembly assembly in _assemblies)
            {
                found = assembly.GetType(name, throwOnError: false);
                if (found is not null)
                {
                    break;
                }
            }

            if (found is null)
            {
                foreach (Assembly assembly in _assemblies)
                {
                    found = SafeTypes(assembly).FirstOrDefault(t => t.Name == name && !t.IsNested);
                    if (found is not null)
                    {
                        break;
                    }
                }
            }

            _cache[name] = found;
            return found;
        }
    }

    /// <summary>A component type by name, or null when none of that name is registered.</summary>
    public Type? FindComponentType(string name)
    {
        Type? type = FindType(name);
        return type is not null && typeof(Component).IsAssignableFrom(type) ? type : null;
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null)!;
        }
    }
}
