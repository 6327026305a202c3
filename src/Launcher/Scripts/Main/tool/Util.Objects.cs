using Engine.Hosting;
using Engine.Scenes;

public static partial class Util
{
    /// <summary>Replaces every T on <paramref name="go"/> by one new T; the old ones go at the end of the frame.</summary>
    public static T? Add<T>(SceneObject? go)
        where T : Component
    {
        if (go == null)
        {
            return null;
        }

        foreach (T old in go.GetComponents<T>())
        {
            SceneObject.Destroy(old);
        }

        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go)
        where T : Component => Add<T>(go?.Object);

    public static T? Get<T>(SceneObject? go, string subnode)
        where T : class => go?.Find(subnode)?.GetComponent<T>();

    public static T? Get<T>(Transform? go, string subnode)
        where T : class => go?.Find(subnode)?.Object.GetComponent<T>();

    /// <exception cref="ArgumentNullException"><paramref name="go"/> is absent.</exception>
    /// <exception cref="ArgumentException">Nothing lies at <paramref name="subnode"/>.</exception>
    public static T? Get<T>(Component go, string subnode)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(go);
        Transform found = go.Transform.Find(subnode)
            ?? throw new ArgumentException("no object at \"" + subnode + "\" under " + go.Transform.GetPath(), nameof(subnode));
        return found.Object.GetComponent<T>();
    }

    public static SceneObject? Child(SceneObject go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.Find(subnode);
    }

    public static SceneObject? Child(Transform go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.Find(subnode)?.Object;
    }

    public static SceneObject? Peer(SceneObject go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        return Peer(go.Transform, subnode);
    }

    /// <exception cref="InvalidOperationException"><paramref name="go"/> has no parent.</exception>
    public static SceneObject? Peer(Transform go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        Transform parent = go.Parent ?? throw new InvalidOperationException(go.GetPath() + " has no parent");
        return parent.Find(subnode)?.Object;
    }

    public static void ClearChild(Transform? go)
    {
        if (go == null)
        {
            return;
        }

        Transform[] children = go.Children.ToArray();
        for (int i = children.Length - 1; i >= 0; i--)
        {
            SceneObject.Destroy(children[i].Object);
        }
    }

    /// <summary>
    /// Depth first: a child with the name is taken at once, active or not; a match deeper down only when it is
    /// active in the hierarchy, and an inactive one ends the search under that child.
    /// </summary>
    public static SceneObject? FindChild(SceneObject obj, string name)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (Transform child in obj.Transform.Children)
        {
            if (child.Object.Name == name)
            {
                return child.Object;
            }

            SceneObject? below = FindChild(child.Object, name);
            if (below != null && below.ActiveInHierarchy)
            {
                return below;
            }
        }

        return null;
    }

    /// <summary>The first enabled anchor with that side on an active object, <paramref name="obj"/> first, then depth first.</summary>
    public static UIAnchor? FindAnchor(SceneObject obj, UIAnchor.Side side)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (UIAnchor anchor in obj.GetComponentsInChildren<UIAnchor>())
        {
            if (anchor.Enabled && anchor.side == side)
            {
                return anchor;
            }
        }

        return null;
    }

    public static void AddClass(Transform parent, Component type)
    {
        ArgumentNullException.ThrowIfNull(type);
        type.Transform.SetParent(parent, keepWorldPosition: true);
    }

    /// <summary>The built-in object template <paramref name="name"/> (not from asset packages), uninstantiated; null when there is none.</summary>
    public static ObjectTemplate? LoadPrefab(string name)
    {
        BuiltInResources resources = EngineHost.Current.BuiltInResources;
        resources.AddAssembly(typeof(Util).Assembly);
        return resources.LoadTemplate(name);
    }

    public static void ClearMemory()
    {
        EngineHost.Current.ReleaseUnusedAssets();
    }
}
