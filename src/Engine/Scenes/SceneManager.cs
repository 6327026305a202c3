using Engine.Hosting;

namespace Engine.Scenes;

/// <summary>
/// The loaded scenes of one host: loading by name (replacing or added, at once or in the background),
/// and look-ups over the active objects of every loaded scene and of the objects kept across loads.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly List<Scene> _loaded = new();
    private readonly List<ISceneSource> _sources = new();
    private readonly MemorySceneSource _memory = new();
    private readonly List<SceneLoadOperation> _background = new();

    internal SceneManager(EngineHost host)
    {
        _host = host;
        _sources.Add(_memory);
        KeptScene = new Scene(host, "KeptAcrossSceneLoads") { IsLoaded = true };
        ActiveScene = new Scene(host, "Untitled") { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    /// <summary>The scene new objects go to; the last scene loaded in place of the others.</summary>
    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Holds the roots marked to survive scene loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>Resolves asset references in scene documents and templates.</summary>
    public IAssetResolver? AssetResolver { get; set; }

    public void RegisterSceneSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _sources.Add(source);
    }

    /// <summary>Makes a document loadable by its name.</summary>
    public void RegisterScene(SceneDocument document) => _memory.Add(document);

    public Scene? GetScene(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Loads the scene now: its components wake before this returns and start before their first frame.</summary>
    public Scene LoadScene(string name, bool additive = false) => LoadScene(FindDocument(name), additive);

    public Scene LoadScene(SceneDocument document, bool additive = false) => LoadScene(BuildScene(document), additive);

    /// <summary>
    /// Builds a document's objects without loading them: nothing wakes and the loaded scenes stay as they are. The
    /// thread that made the host may build one before another thread adopts the host; <see cref="LoadScene(BuiltScene, bool)"/>
    /// then loads it.
    /// </summary>
    public BuiltScene BuildScene(SceneDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var scene = new Scene(_host, document.Name) { SourcePath = document.SourcePath };
        List<SceneObject> roots = new SceneBuilder(_host, document.SourcePath, AssetResolver).Build(document.Objects, scene, null);
        return new BuiltScene(_host, scene, roots);
    }

    /// <summary>Loads a scene built by <see cref="BuildScene"/>, once: its components wake before this returns.</summary>
    public Scene LoadScene(BuiltScene built, bool additive = false)
    {
        ArgumentNullException.ThrowIfNull(built);
        if (built.Host != _host)
        {
            throw new ArgumentException("the scene was built for another host", nameof(built));
        }

        if (built.Loaded)
        {
            throw new InvalidOperationException("the built scene " + built.Scene.Name + " is loaded already");
        }

        built.Loaded = true;
        Scene scene = built.Scene;
        if (!additive)
        {
            UnloadAll();
        }

        scene.IsLoaded = true;
        _loaded.Add(scene);
        if (!additive)
        {
            ActiveScene = scene;
        }

        foreach (SceneObject root in built.Roots)
        {
            if (root.ActiveInHierarchy)
            {
                _host.RunActivation(root);
            }
        }

        return scene;
    }

    /// <summary>
    /// Starts loading over the next frames; the operation reports progress exactly 1.0 once done. A scene that
    /// cannot be found or built ends the operation with <see cref="SceneLoadOperation.Error"/> set and a log entry.
    /// </summary>
    public SceneLoadOperation LoadSceneInBackground(string name, bool additive = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        var op = new SceneLoadOperation(name, additive);
        _background.Add(op);
        return op;
    }

    /// <summary>The active object at "root/child/..." in a loaded scene; null when absent or inactive.</summary>
    public SceneObject? FindByPath(string absolutePath)
    {
        ArgumentNullException.ThrowIfNull(absolutePath);
        string[] names = absolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0)
        {
            return null;
        }

        foreach (Scene scene in SearchOrder())
        {
            foreach (SceneObject root in scene.Roots)
            {
                if (root.Name == names[0] && root.ActiveInHierarchy)
                {
                    SceneObject? found = Descend(root, names, 1);
                    if (found is not null)
                    {
                        return found;
                    }
                }
            }
        }

        return null;
    }

    /// <summary>The first active object of that name in the loaded scenes, roots first, depth first.</summary>
    public SceneObject? FindByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (Scene scene in SearchOrder())
        {
            foreach (SceneObject root in scene.Roots)
            {
                SceneObject? found = FindActive(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>The first live component of type T on an active object (enabled, for behaviours) in the loaded scenes.</summary>
    public T? FindFirstComponent<T>()
        where T : class
    {
        foreach (Scene scene in SearchOrder())
        {
            foreach (SceneObject root in scene.Roots)
            {
                foreach (T c in root.GetComponentsInChildren<T>(includeInactive: false))
                {
                    if (c is not Behaviour b || b.Enabled)
                    {
                        return c;
                    }
                }
            }
        }

        return null;
    }

    public IEnumerable<Scene> SearchOrder()
    {
        foreach (Scene s in _loaded)
        {
            yield return s;
        }

        yield return KeptScene;
    }

    internal SceneObject Instantiate(ObjectTemplate template, Transform? parent)
    {
        List<SceneObject> roots = new SceneBuilder(_host, template.SourcePath, AssetResolver).Build([template.Root], parent is null ? ActiveScene : null, parent);
        SceneObject root = roots[0];
        if (root.ActiveInHierarchy)
        {
            _host.RunActivation(root);
        }

        return root;
    }

    internal void Keep(SceneObject root)
    {
        if (root.RootScene == KeptScene)
        {
            return;
        }

        root.RootScene?.RemoveRoot(root);
        KeptScene.AddRoot(root);
    }

    /// <summary>Moves background loads on by one step; called once a frame.</summary>
    internal void AdvanceBackgroundLoads()
    {
        if (_background.Count == 0)
        {
            return;
        }

        foreach (SceneLoadOperation op in _background.ToArray())
        {
            try
            {
                if (op.Stage == 0)
                {
                    op.Document = FindDocument(op.SceneName);
                    op.Stage = 1;
                    op.Progress = 0.9f;
                    continue;
                }

                _background.Remove(op);
                Scene scene = LoadScene(op.Document!, op.Additive);
                op.Finish(scene, null);
            }
            catch (Exception ex)
            {
                _background.Remove(op);
                _host.Log.Exception(ex);
                if (!op.IsDone)
                {
                    op.Finish(null, ex.Message);
                }
            }
        }
    }

    internal void UnloadAll()
    {
        foreach (Scene scene in _loaded.ToArray())
        {
            Unload(scene);
        }
    }

    internal void Unload(Scene scene)
    {
        foreach (SceneObject root in scene.Roots.ToArray())
        {
            SceneObject.Destroy(root);
        }

        scene.IsLoaded = false;
        _loaded.Remove(scene);
    }

    private SceneDocument FindDocument(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (ISceneSource source in _sources)
        {
            SceneDocument? doc = source.FindScene(name);
            if (doc is not null)
            {
                return doc;
            }
        }

        throw new ArgumentException("no scene named \"" + name + "\" in any registered source", nameof(name));
    }

    private static SceneObject? Descend(SceneObject from, string[] names, int index)
    {
        if (index == names.Length)
        {
            return from;
        }

        foreach (Transform child in from.Transform.Children)
        {
            if (child.Object.Name == names[index] && child.Object.ActiveSelf)
            {
                SceneObject? found = Descend(child.Object, names, index + 1);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (Transform child in obj.Transform.Children)
        {
            SceneObject? found = FindActive(child.Object, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
