using Engine.Scenes;

namespace Engine.Hosting;

/// <summary>A named object in a scene: a transform, an active flag and an ordered list of components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new();
    internal Scene? RootScene;
    internal bool Destroyed;
    private bool _activeSelf = true;

    /// <summary>A new empty object, a root of the current host's active scene.</summary>
    public SceneObject(string name)
        : this(EngineHost.Current, name, null)
    {
        Host.Scenes.ActiveScene.AddRoot(this);
    }

    internal SceneObject(EngineHost host, string name, Scene? scene)
    {
        ArgumentNullException.ThrowIfNull(name);
        Host = host;
        Name = name;
        Transform = new Transform(this);
        scene?.AddRoot(this);
    }

    public string Name { get; set; }

    public EngineHost Host { get; }

    public Transform Transform { get; }

    /// <summary>The scene of the object's root.</summary>
    public Scene? Scene => Transform.Root.Object.RootScene;

    public bool ActiveSelf => _activeSelf;

    /// <summary>It and all its ancestors active, and not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (Destroyed)
            {
                return false;
            }

            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.Object._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>False from the destroy call on.</summary>
    public bool IsAlive => !Destroyed;

    public IReadOnlyList<Component> Components => ComponentList;

    public static bool IsLive(SceneObject? obj) => obj is not null && !obj.Destroyed;

    /// <summary>Activating runs wake (the first time) and enable before returning; deactivating disables and stops routines.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        bool was = ActiveInHierarchy;
        _activeSelf = active;
        bool now = ActiveInHierarchy;
        if (!was && now)
        {
            Host.RunActivation(this);
        }
        else if (was && !now)
        {
            Host.RunDeactivation(this);
        }
    }

    /// <summary>Sets the flag without callbacks, while a tree is being built.</summary>
    internal void SetActiveSilently(bool active) => _activeSelf = active;

    public T? AddComponent<T>()
        where T : Component => (T?)AddComponent(typeof(T));

    /// <summary>Adds a new component and, on an active object, wakes and enables it; null when the type cannot be made.</summary>
    public Component? AddComponent(Type type) => Host.AddComponent(this, type, runLifeCycle: true);

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in ComponentList)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (Component c in ComponentList)
        {
            if (!c.Destroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first component whose class has this simple (or full) name.</summary>
    public Component? GetComponent(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        foreach (Component c in ComponentList)
        {
            Type t = c.GetType();
            if (!c.Destroyed && (t.Name == typeName || t.FullName == typeName))
            {
                return c;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (Component c in ComponentList)
        {
            if (c is T t && !c.Destroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>This object first, then its descendants depth first; inactive objects only when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        Collect(Transform, list, includeInactive);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => FirstIn<T>(Transform, includeInactive);

    /// <summary>This object, then its ancestors nearest first (inactive ones included).</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.Object.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Descendant by "a/b/c", inactive ones included.</summary>
    public SceneObject? Find(string relativePath) => Transform.Find(relativePath)?.Object;

    /// <summary>Calls the method of that name on every component of this object (public or not, no argument or one).</summary>
    public void SendMessage(string method, object? argument = null, bool requireReceiver = false)
    {
        if (Host.DeliverMessage(this, method, argument) == 0 && requireReceiver)
        {
            Host.Log.Error("SendMessage " + method + " has no receiver on " + Transform.GetPath());
        }
    }

    /// <summary>As <see cref="SendMessage"/>, to this object and then every descendant depth first.</summary>
    public void BroadcastMessage(string method, object? argument = null, bool requireReceiver = false)
    {
        int received = 0;
        Broadcast(Transform, method, argument, ref received);
        if (received == 0 && requireReceiver)
        {
            Host.Log.Error("BroadcastMessage " + method + " has no receiver on " + Transform.GetPath());
        }
    }

    /// <summary>Moves this object's root out of its scene so that it survives later scene loads.</summary>
    public void KeepAcrossSceneLoads() => Host.Scenes.Keep(Transform.Root.Object);

    /// <summary>Marks the object and its subtree destroyed now; callbacks and release run at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is not null && !obj.Destroyed)
        {
            obj.Host.DestroyObject(obj);
        }
    }

    public static void Destroy(Component? component) => component?.Destroy();

    /// <summary>
    /// A deep copy of <paramref name="original"/> with its components. References inside the copied tree point
    /// into the copy; others are kept. The copy wakes like a new object.
    /// </summary>
    public static SceneObject Copy(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return original.Host.CopyObject(original, parent);
    }

    public override string ToString() => Name;

    private static void Collect<T>(Transform t, List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !t.Object.ActiveInHierarchy)
        {
            return;
        }

        foreach (Component c in t.Object.ComponentList)
        {
            if (c is T typed && !c.Destroyed)
            {
                list.Add(typed);
            }
        }

        foreach (Transform child in t.ChildList)
        {
            Collect(child, list, includeInactive);
        }
    }

    private static T? FirstIn<T>(Transform t, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !t.Object.ActiveInHierarchy)
        {
            return null;
        }

        T? own = t.Object.GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Transform child in t.ChildList)
        {
            T? found = FirstIn<T>(child, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void Broadcast(Transform t, string method, object? argument, ref int received)
    {
        received += Host.DeliverMessage(t.Object, method, argument);
        foreach (Transform child in t.ChildList.ToArray())
        {
            Broadcast(child, method, argument, ref received);
        }
    }
}
