/*
 * Moves transforms between parents and scene roots and copies object trees, then runs the
 * activation callbacks that the change calls for. Reparent records the old state, relinks, and
 * compares active state before and after to choose RunActivation, RunDeactivation or neither.
 * AttachChild only links, so its caller must first take the child out of its former list.
 */
using System.Numerics;

namespace Engine.Hosting;

public sealed partial class EngineHost
{
    internal void AttachChild(Transform parent, Transform child)
    {
        child.Parent = parent;
        parent.ChildList.Add(child);
    }

    internal void Reparent(Transform t, Transform? parent, bool keepWorldPosition)
    {
        // A destroyed object stays out of every child list until it is released.
        if (t.Parent == parent || t.Object.Destroyed || parent?.Object.Destroyed == true)
        {
            return;
        }

        // A cycle of parents would leave the recursive walks over children without an end.
        if (parent is not null && parent.IsChildOf(t))
        {
            throw new InvalidOperationException("cannot make " + t.GetPath() + " a child of its own descendant " + parent.GetPath());
        }

        SceneObject obj = t.Object;
        // Read before unlinking, since afterwards these values would describe the new place.
        bool wasActive = obj.ActiveInHierarchy;
        Matrix4x4 world = t.WorldMatrix;
        Scenes.Scene? scene = obj.Scene;
        if (t.Parent is not null)
        {
            t.Parent.ChildList.Remove(t);
        }
        else
        {
            obj.RootScene?.RemoveRoot(obj);
        }

        if (parent is null)
        {
            // Becomes a root of its own scene while that is loaded, else of the active one.
            t.Parent = null;
            (scene is { IsLoaded: true } ? scene : Scenes.ActiveScene).AddRoot(obj);
        }
        else
        {
            AttachChild(parent, t);
        }

        if (keepWorldPosition)
        {
            t.SetLocalFromWorld(world, parent);
        }

        if (obj.Destroyed)
        {
            return;
        }

        bool isActive = obj.ActiveInHierarchy;
        if (!wasActive && isActive)
        {
            RunActivation(obj);
        }
        else if (wasActive && !isActive)
        {
            RunDeactivation(obj);
        }
    }

    internal SceneObject CopyObject(SceneObject original, Transform? parent)
    {
        SceneObject copy = new ObjectCopier(this).Copy(original, parent);
        if (copy.ActiveInHierarchy)
        {
            RunActivation(copy);
        }

        return copy;
    }
}
