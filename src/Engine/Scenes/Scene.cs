/*
 * Holds a scene's name, load flag and ordered root objects. AddRoot and RemoveRoot change the list
 * and the object's RootScene together, while MoveRoot only reorders. RootObjects exposes the live
 * list; GetRootObjects returns a copy that later changes leave alone.
 */
using Engine.Hosting;

namespace Engine.Scenes;

/// <summary>A loaded (or unloaded) scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(EngineHost host, string name)
    {
        Host = host;
        Name = name;
    }

    public EngineHost Host { get; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>Where the scene came from, when a file; for messages.</summary>
    public string? SourcePath { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public SceneObject[] GetRootObjects() => Roots.ToArray();

    public override string ToString() => Name;

    internal void AddRoot(SceneObject obj)
    {
        obj.RootScene = this;
        Roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        Roots.Remove(obj);
        // The object may already name another scene as its own, and that link must survive.
        if (obj.RootScene == this)
        {
            obj.RootScene = null;
        }
    }

    internal int IndexOfRoot(SceneObject obj) => Roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (Roots.Remove(obj))
        {
            // The index applies after the removal: moving A to 2 in A, B, C gives B, C, A.
            Roots.Insert(Math.Clamp(index, 0, Roots.Count), obj);
        }
    }
}
