using Engine.Hosting;

namespace Launcher.Tests.Support;

/// <summary>Builds object trees by name, as a scene document would nest them.</summary>
internal static class TestObjects
{
    public static SceneObject Child(Transform parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent, keepWorldPosition: false);
        return child;
    }

    public static SceneObject Child(SceneObject parent, string name) => Child(parent.Transform, name);

    /// <summary>One object per "/"-separated name of <paramref name="path"/>, each below the one before; returns the last.</summary>
    public static SceneObject Nested(Transform parent, string path)
    {
        SceneObject? last = null;
        foreach (string name in path.Split('/'))
        {
            last = Child(parent, name);
            parent = last.Transform;
        }

        return last ?? throw new ArgumentException("empty path", nameof(path));
    }
}
