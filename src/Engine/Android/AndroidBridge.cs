using System.Collections.Concurrent;

namespace Engine.Android;

/// <summary>
/// The door to the Android host activity. Without an activity (every desktop host) each call
/// fails as a missing host does, so callers take their non-Android answers.
/// </summary>
public sealed class AndroidBridge : IAndroidMessageSink
{
    private readonly IAndroidActivity? _activity;
    private readonly ConcurrentQueue<InboundMessage> _inbound = new();

    /// <summary>A bridge with no Android host.</summary>
    public AndroidBridge()
    {
    }

    public AndroidBridge(IAndroidActivity activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        _activity = activity;
        activity.Attach(this);
    }

    public bool HasActivity => _activity != null;

    /// <exception cref="AndroidBridgeException">There is no Android host.</exception>
    public IAndroidActivity CurrentActivity => _activity ?? throw new AndroidBridgeException("no current activity");

    public void Call(string method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        CurrentActivity.Call(method, args ?? []);
    }

    public string? CallString(string method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        return CurrentActivity.CallString(method, args ?? []);
    }

    public IAndroidPlatformObject CreateObject(string className, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(className);
        return CurrentActivity.CreateObject(className, args ?? []);
    }

    /// <summary>Queues a message from the activity; the host delivers it on the main thread.</summary>
    public void Post(string objectName, string method, string argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        _inbound.Enqueue(new InboundMessage(objectName, method, argument ?? ""));
    }

    /// <summary>Takes the oldest queued message; the host calls this each frame until it yields false.</summary>
    public bool TryDequeueInbound(out InboundMessage message)
    {
        return _inbound.TryDequeue(out message);
    }
}
