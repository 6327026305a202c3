/*
 * Runs the wake, enable, disable and destroy callbacks of behaviours as their objects become
 * active, inactive or destroyed. Activation wakes a behaviour once, turns IsOn on and queues its
 * first start in _pendingStarts for the frame to run. Destruction has two steps: the destroy calls
 * mark and unlink at once and queue the target, and RunDestruction later runs the callbacks.
 * Callbacks go through Guard, which logs an exception so the others still run. They may change the
 * tree, so the walks that call them go over array copies.
 */
namespace Engine.Hosting;

public sealed partial class EngineHost
{
    /// <summary>Wakes (first time) and enables every component of the newly active subtree, depth first, in list order.</summary>
    internal void RunActivation(SceneObject obj)
    {
        using ContextScope scope = EnterContext();
        Activate(obj);
    }

    /// <summary>Disables every enabled component of the newly inactive subtree and stops its routines.</summary>
    internal void RunDeactivation(SceneObject obj)
    {
        using ContextScope scope = EnterContext();
        Deactivate(obj);
    }

    internal Component? AddComponent(SceneObject obj, Type type, bool runLifeCycle)
    {
        ArgumentNullException.ThrowIfNull(type);
        // A destroyed object, or a type that cannot be built as a component with a public
        // parameterless constructor, gives null rather than an exception.
        if (obj.Destroyed || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters
            || type.GetConstructor(Type.EmptyTypes) is null)
        {
            return null;
        }

        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            // Reflection wraps what the constructor threw, so the inner exception is logged;
            // nothing is registered yet, so null leaves no trace.
            Log.Exception(ex.InnerException ?? ex);
            return null;
        }

        // Attached and listed before waking, so the wake callback can already reach its object.
        component.AttachedObject = obj;
        obj.ComponentList.Add(component);
        if (component is Behaviour b)
        {
            _behaviours.Add(b);
            // Otherwise the behaviour is only registered, and a later activation of the object
            // wakes it.
            if (runLifeCycle && obj.ActiveInHierarchy)
            {
                using ContextScope scope = EnterContext();
                WakeAndEnable(b);
            }
        }

        return component;
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        // Nothing to call yet: WakeAndEnable reads EnabledFlag when the object becomes active.
        if (!b.HasWoken || !b.Object.ActiveInHierarchy)
        {
            return;
        }

        using ContextScope scope = EnterContext();
        if (b.EnabledFlag)
        {
            Enable(b);
        }
        else if (b.IsOn)
        {
            b.IsOn = false;
            Guard(b.CallDisabled);
        }
    }

    internal void DestroyComponent(Component component)
    {
        if (component.Destroyed)
        {
            return;
        }

        // IsAlive turns false at once, while AttachedObject stays set so the later callbacks can
        // still reach the object.
        component.Destroyed = true;
        component.AttachedObject?.ComponentList.Remove(component);
        if (component is Behaviour b)
        {
            b.StopAllRoutines();
        }

        _pendingComponents.Add(component);
    }

    internal void DestroyObject(SceneObject obj)
    {
        if (obj.Destroyed)
        {
            return;
        }

        Detach(obj);
        MarkDestroyed(obj);
        // Only the top of the tree is queued; its children stay linked below it, and FinaliseTree
        // finds them there.
        _pendingObjects.Add(obj);
    }

    /// <summary>Drops a tree that never woke (a failed build): no callbacks, nothing left registered.</summary>
    internal void DiscardObject(SceneObject obj)
    {
        Detach(obj);
        MarkDestroyed(obj);
        _pendingObjects.Add(obj);
    }

    private void Activate(SceneObject obj)
    {
        foreach (Component c in obj.ComponentList.ToArray())
        {
            // Checked before each component, because the callbacks of the one before may have
            // destroyed or deactivated the object.
            if (obj.Destroyed || !obj.ActiveInHierarchy)
            {
                return;
            }

            if (c is Behaviour b && !b.Destroyed)
            {
                WakeAndEnable(b);
            }
        }

        foreach (Transform child in obj.Transform.ChildList.ToArray())
        {
            // A callback may have moved or switched off the child since the copy was taken; one
            // moved elsewhere is no longer this walk's to activate.
            if (child.Object.ActiveSelf && child.Parent == obj.Transform && obj.ActiveInHierarchy)
            {
                Activate(child.Object);
            }
        }
    }

    private void WakeAndEnable(Behaviour b)
    {
        if (!b.HasWoken)
        {
            // Set before the callback, so an activation triggered from inside it does not wake the
            // behaviour again.
            b.HasWoken = true;
            Guard(b.CallWake);
        }

        // The wake callback may have destroyed or disabled the behaviour, or deactivated its
        // object.
        if (!b.Destroyed && b.EnabledFlag && b.Object.ActiveInHierarchy)
        {
            Enable(b);
        }
    }

    private void Enable(Behaviour b)
    {
        if (b.IsOn)
        {
            return;
        }

        b.IsOn = true;
        // StartQueued keeps a behaviour switched off and on again before its start to one entry in
        // the queue.
        if (!b.HasStarted && !b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStarts.Add(b);
        }

        Guard(b.CallEnabled);
    }

    private void Deactivate(SceneObject obj)
    {
        foreach (Component c in obj.ComponentList.ToArray())
        {
            if (c is Behaviour b && !b.Destroyed)
            {
                b.StopAllRoutines();
                if (b.IsOn)
                {
                    b.IsOn = false;
                    Guard(b.CallDisabled);
                }
            }
        }

        foreach (Transform child in obj.Transform.ChildList.ToArray())
        {
            // A child switched off itself was already inactive, so its subtree is left alone.
            if (child.Object.ActiveSelf)
            {
                Deactivate(child.Object);
            }
        }
    }

    private void Detach(SceneObject obj)
    {
        Transform t = obj.Transform;
        if (t.Parent is not null)
        {
            t.Parent.ChildList.Remove(t);
        }
        else
        {
            obj.RootScene?.Roots.Remove(obj);
        }
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.Destroyed = true;
        foreach (Component c in obj.ComponentList)
        {
            c.Destroyed = true;
            if (c is Behaviour b)
            {
                b.StopAllRoutines();
            }
        }

        foreach (Transform child in obj.Transform.ChildList)
        {
            MarkDestroyed(child.Object);
        }
    }

    /// <summary>End of frame: disable and destroy callbacks for everything marked, then release it.</summary>
    private void RunDestruction()
    {
        // Callbacks may destroy more; the loop goes on until both queues are empty, so those are
        // finished in the same call.
        while (_pendingObjects.Count > 0 || _pendingComponents.Count > 0)
        {
            Component[] components = _pendingComponents.ToArray();
            _pendingComponents.Clear();
            foreach (Component c in components)
            {
                if (c is Behaviour b)
                {
                    Finalise(b);
                }
            }

            SceneObject[] objects = _pendingObjects.ToArray();
            _pendingObjects.Clear();
            foreach (SceneObject obj in objects)
            {
                FinaliseTree(obj);
                Release(obj);
            }

            // Removal waits until here because ForEachStarted and ForEachOn index this list up to
            // a count taken beforehand, and a shorter list would break them.
            _behaviours.RemoveAll(b => b.Destroyed);
        }
    }

    private void FinaliseTree(SceneObject obj)
    {
        foreach (Component c in obj.ComponentList.ToArray())
        {
            if (c is Behaviour b)
            {
                Finalise(b);
            }
        }

        foreach (Transform child in obj.Transform.ChildList.ToArray())
        {
            FinaliseTree(child.Object);
        }
    }

    private void Finalise(Behaviour b)
    {
        if (b.IsOn)
        {
            b.IsOn = false;
            Guard(b.CallDisabled);
        }

        // A behaviour that never woke gets no destroy callback, and clearing the flag first keeps
        // a second pass from repeating it.
        if (b.HasWoken)
        {
            b.HasWoken = false;
            Guard(b.CallDestroyed);
        }
    }

    private void Release(SceneObject obj)
    {
        foreach (Component c in obj.ComponentList)
        {
            c.Destroyed = true;
        }

        foreach (Transform child in obj.Transform.ChildList)
        {
            Release(child.Object);
        }
    }
}
