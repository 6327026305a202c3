/*
 * Calls a method by name on an object's components through reflection, inside the host's
 * synchronization context, logging what a receiver throws and going on to the next.
 */
using System.Reflection;

namespace Engine.Hosting;

public sealed partial class EngineHost
{
    /// <summary>Calls the method on every live component of the object that has it; returns how many received it.</summary>
    internal int DeliverMessage(SceneObject obj, string method, object? argument)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (obj.Destroyed)
        {
            return 0;
        }

        using ContextScope scope = EnterContext();
        int received = 0;
        foreach (Component c in obj.ComponentList.ToArray())
        {
            // The array copy may still list a component that an earlier receiver destroyed.
            if (c.Destroyed)
            {
                continue;
            }

            MethodInfo? target = MessageMethods.ForMessage(c.GetType(), method, argument, out bool passArgument);
            if (target is null)
            {
                continue;
            }

            // Counted before the call, so a receiver that throws still counts as having received
            // the message.
            received++;
            try
            {
                target.Invoke(c, passArgument ? [argument] : null);
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex);
            }
        }

        return received;
    }
}
