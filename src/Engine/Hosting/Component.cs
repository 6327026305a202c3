namespace Engine.Hosting;

/// <summary>
/// Something attached to a scene object. Code may <c>new</c> a component as a plain record: it is then
/// detached, <see cref="Object"/> is null and it never counts as live.
/// </summary>
public abstract class Component
{
    internal SceneObject? AttachedObject;
    internal bool Destroyed;

    /// <summary>The object this component is on; null for a detached record (test <see cref="IsAlive"/> first).</summary>
    public SceneObject Object => AttachedObject!;

    public Transform Transform => (AttachedObject ?? throw new InvalidOperationException(GetType().Name + " is not on a scene object")).Transform;

    public EngineHost Host => AttachedObject?.Host ?? EngineHost.Current;

    /// <summary>True while the host made this component on an object and it has not been destroyed (false from the destroy call on).</summary>
    public bool IsAlive => AttachedObject is not null && !Destroyed;

    /// <summary>The object's name.</summary>
    public string Name => AttachedObject?.Name ?? string.Empty;

    public static bool IsLive(Component? component) => component is not null && component.IsAlive;

    /// <summary>Marks the component destroyed now; its destroy callback runs at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsAlive)
        {
            AttachedObject!.Host.DestroyComponent(this);
        }
    }

    public T? GetComponent<T>()
        where T : class => AttachedObject?.GetComponent<T>();

    public void SendMessage(string method, object? argument = null, bool requireReceiver = false) => AttachedObject?.SendMessage(method, argument, requireReceiver);

    public override string ToString() => (AttachedObject?.Name ?? "(detached)") + " (" + GetType().Name + ")";
}
