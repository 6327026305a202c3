using System.Reflection;

namespace Engine.Scenes;

/// <summary>
/// Resources built into the application: embedded resources of registered assemblies whose logical name
/// starts with "resources/", named by the rest of the logical name without its extension
/// ("resources/UI/panel.json" is "UI/panel"), plus texts registered in memory. Object templates are the
/// ".json" resources that parse as one; each is parsed on first load and kept until unloaded.
/// </summary>
public sealed class BuiltInResources
{
    public const string Prefix = "resources/";

    private readonly object _gate = new();
    private readonly HashSet<Assembly> _assemblies = new();
    private readonly Dictionary<string, Func<string>> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _extensions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectTemplate> _loaded = new(StringComparer.Ordinal);

    /// <summary>Registers the assembly's built-in resources once; later calls change nothing.</summary>
    public void AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_gate)
        {
            if (!_assemblies.Add(assembly))
            {
                return;
            }

            foreach (string logical in assembly.GetManifestResourceNames())
            {
                string normalised = logical.Replace('\\', '/');
                if (!normalised.StartsWith(Prefix, StringComparison.Ordinal))
                {
                    continue;
                }

                string rest = normalised.Substring(Prefix.Length);
                string extension = Path.GetExtension(rest);
                string name = rest.Substring(0, rest.Length - extension.Length);
                string resource = logical;
                Register(name, extension, () => ReadResource(assembly, resource));
            }
        }
    }

    /// <summary>Registers a resource held in memory; <paramref name="extension"/> names its kind (".json" for a template).</summary>
    public void Add(string name, string extension, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(extension);
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            Register(name, extension, () => text);
        }
    }

    public bool Contains(string name)
    {
        lock (_gate)
        {
            return _sources.ContainsKey(name);
        }
    }

    /// <summary>The object template <paramref name="name"/>; null when there is none or the resource is of another kind.</summary>
    public ObjectTemplate? LoadTemplate(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Func<string> source;
        lock (_gate)
        {
            if (_loaded.TryGetValue(name, out ObjectTemplate? loaded))
            {
                return loaded;
            }

            if (!_sources.TryGetValue(name, out source!) || _extensions[name] != ".json")
            {
                return null;
            }
        }

        ObjectTemplate template;
        try
        {
            template = ObjectTemplate.Parse(source(), Prefix + name + ".json");
        }
        catch (SceneDocumentException)
        {
            return null;
        }

        lock (_gate)
        {
            _loaded.TryAdd(name, template);
            return _loaded[name];
        }
    }

    /// <summary>Forgets every parsed template; the next load parses afresh.</summary>
    public void ReleaseLoaded()
    {
        lock (_gate)
        {
            _loaded.Clear();
        }
    }

    private void Register(string name, string extension, Func<string> source)
    {
        _sources[name] = source;
        _extensions[name] = extension;
        _loaded.Remove(name);
    }

    private static string ReadResource(Assembly assembly, string resource)
    {
        using Stream stream = assembly.GetManifestResourceStream(resource)
            ?? throw new IOException("built-in resource " + resource + " cannot be opened");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
