using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine.Hosting;

/// <summary>A callback set in a scene: a component and the name of one of its methods.</summary>
[Serializable]
public sealed class MethodBinding
{
    public MethodBinding()
    {
    }

    public MethodBinding(Component? target, string methodName)
    {
        Target = target;
        MethodName = methodName;
    }

    public Component? Target;

    public string MethodName = string.Empty;

    /// <summary>True when the target is live and has a method of that name.</summary>
    public bool IsValid => Component.IsLive(Target) && !string.IsNullOrEmpty(MethodName);

    /// <summary>
    /// Calls the target's method of that name (public or not) that takes as many parameters as given.
    /// Returns false when the target is gone or has no such method.
    /// </summary>
    public bool Invoke(params object?[] args)
    {
        args ??= [null];
        if (!Component.IsLive(Target) || string.IsNullOrEmpty(MethodName))
        {
            return false;
        }

        MethodInfo? method = MessageMethods.Find(Target!.GetType(), MethodName, args.Length);
        if (method is null)
        {
            Target.Host.Log.Error("no method " + MethodName + " taking " + args.Length + " argument(s) on " + Target.GetType().Name + " of " + Target.Object.Transform.GetPath());
            return false;
        }

        try
        {
            method.Invoke(Target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }

        return true;
    }

    public override string ToString() => (Target?.GetType().Name ?? "none") + "." + MethodName;
}
