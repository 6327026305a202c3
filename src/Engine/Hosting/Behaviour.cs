using System.Collections;

namespace Engine.Hosting;

/// <summary>
/// A component with a life cycle. The host wakes it (once, when its object is first active), enables it
/// (before the activating call returns), starts it before its first frame callback, then calls it once a
/// frame and once a fixed tick while it is enabled and its object active; it disables it on deactivation
/// and calls the destroy callback at the end of the frame in which it was destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<Routine>? _routines;

    internal bool HasWoken;
    internal bool HasStarted;
    internal bool IsOn;
    internal bool StartQueued;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAlive)
            {
                AttachedObject!.Host.OnEnabledChanged(this);
            }
        }
    }

    /// <summary>Enabled, live and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && AttachedObject!.ActiveInHierarchy;

    /// <summary>Runs <paramref name="routine"/> to its first yield now; the host resumes it from then on.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (AttachedObject is null)
        {
            throw new InvalidOperationException("a routine needs a component on a scene object; " + GetType().Name + " is a detached record");
        }

        return AttachedObject.Host.StartRoutine(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }

        foreach (Routine r in _routines.ToArray())
        {
            r.Stop();
        }
    }

    protected virtual void OnWake()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnFixedTick()
    {
    }

    protected virtual void OnLateFrame()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    protected virtual void OnPause(bool paused)
    {
    }

    internal bool EnabledFlag => _enabled;

    /// <summary>
    /// A routine of this component ended because it threw; the host has logged the failure already. Override to
    /// tell the user, where a routine's end would otherwise leave the screen as it was.
    /// </summary>
    protected internal virtual void OnRoutineFailed(Exception failure)
    {
    }

    internal void AddRoutine(Routine routine) => (_routines ??= new()).Add(routine);

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    internal void CallWake() => OnWake();

    internal void CallEnabled() => OnEnabled();

    internal void CallStart() => OnStart();

    internal void CallFrame() => OnFrame();

    internal void CallFixedTick() => OnFixedTick();

    internal void CallLateFrame() => OnLateFrame();

    internal void CallDisabled() => OnDisabled();

    internal void CallDestroyed() => OnDestroyed();

    internal void CallPause(bool paused) => OnPause(paused);

    internal void SetEnabledSilently(bool value) => _enabled = value;
}
