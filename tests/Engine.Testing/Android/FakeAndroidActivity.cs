/*
 * Plays the activity's side of the bridge: a test scripts answers, failures and object factories
 * through the public members, and the bridge reaches them through the explicitly implemented
 * IAndroidActivity members. Call and CallString both pass through Enter, which records the call
 * and then throws a scripted failure or looks up the handler. Messages the other way go from
 * SendLater to the attached sink, or wait in a list until Attach. One lock guards the collections
 * and the sink, while handlers, factories and posts to the sink run outside it.
 */
using Engine.Android;

namespace Engine.Testing;

/// <summary>
/// A scriptable activity for tests: answers per method, recorded calls, failures on demand,
/// platform objects by class name and inbound messages sent later.
/// </summary>
public sealed class FakeAndroidActivity : IAndroidActivity
{
    public const string ChannelDataMethod = "switch_channel";
    public const string CountryMethod = "getCountry";
    public const string LanguageMethod = "Getlanager";
    public const string StreamerSubChannelMethod = "getzbchannel";
    public const string StatFsClass = "android.os.StatFs";

    private readonly object _gate = new();
    private readonly List<AndroidCall> _calls = new();
    private readonly Dictionary<string, Func<object?[], string?>> _handlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Exception> _failures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?[], IAndroidPlatformObject>> _factories = new(StringComparer.Ordinal);
    private readonly List<IAndroidPlatformObject> _created = new();
    private readonly List<InboundMessage> _pending = new();
    /// <summary>
    /// Null until Attach runs; as long as it is null, SendLater puts its messages in _pending.
    /// </summary>
    private IAndroidMessageSink? _sink;

    public FakeAndroidActivity()
    {
        // These handlers read the properties at call time, so a test may change ChannelData or
        // Country after construction. SetResult or SetHandler for the same method replaces the
        // handler, and the property then no longer affects the answer.
        _handlers[ChannelDataMethod] = _ => ChannelData;
        _handlers[CountryMethod] = _ => Country;
        _handlers[LanguageMethod] = _ => LanguageCode;
        _handlers[StreamerSubChannelMethod] = _ => StreamerSubChannel;
    }

    /// <summary>Space-separated channel data; null makes the activity answer none.</summary>
    public string? ChannelData { get; set; }

    public string? Country { get; set; }

    public string? LanguageCode { get; set; }

    public string? StreamerSubChannel { get; set; }

    public IReadOnlyList<AndroidCall> Calls
    {
        get
        {
            lock (_gate)
            {
                // A copy taken under the lock, so a test can enumerate it while other threads go
                // on adding calls.
                return _calls.ToArray();
            }
        }
    }

    public IReadOnlyList<IAndroidPlatformObject> CreatedObjects
    {
        get
        {
            lock (_gate)
            {
                return _created.ToArray();
            }
        }
    }

    public IEnumerable<AndroidCall> CallsTo(string method) => Calls.Where(c => c.Method == method);

    public void SetResult(string method, string? result) => SetHandler(method, _ => result);

    /// <summary>Runs <paramref name="handler"/> for every call of <paramref name="method"/>, void calls included.</summary>
    public void SetHandler(string method, Func<object?[], string?> handler)
    {
        lock (_gate)
        {
            _handlers[method] = handler;
        }
    }

    /// <summary>Every later call of <paramref name="method"/> throws, as a failure on the activity's side.</summary>
    public void FailOn(string method, Exception? failure = null)
    {
        lock (_gate)
        {
            // The same exception instance is thrown on each call until StopFailing. It takes
            // precedence over a handler, which stays registered and answers again once the failure
            // is removed.
            _failures[method] = failure ?? new AndroidBridgeException($"{method} failed on the activity's side");
        }
    }

    public void StopFailing(string method)
    {
        lock (_gate)
        {
            _failures.Remove(method);
        }
    }

    public void AddObjectFactory(string className, Func<object?[], IAndroidPlatformObject> factory)
    {
        lock (_gate)
        {
            _factories[className] = factory;
        }
    }

    /// <summary>Makes "android.os.StatFs" objects that report the given block size and free blocks.</summary>
    public void AddStatFs(long blockSize, long availableBlocks)
    {
        // Each object created gets these fixed numbers: with 4096 and 1000, a caller that
        // multiplies the two sees 4096000 free bytes. Calling this again replaces the factory and
        // leaves objects already made unchanged.
        AddObjectFactory(StatFsClass, args => new FakePlatformObject(StatFsClass, args)
            .WithLong("getBlockSizeLong", blockSize)
            .WithLong("getAvailableBlocksLong", availableBlocks));
    }

    /// <summary>Queues a message that reaches the bridge's inbound queue, never the caller's stack.</summary>
    public void SendLater(string objectName, string method, string argument)
    {
        IAndroidMessageSink? sink;
        lock (_gate)
        {
            sink = _sink;
            if (sink == null)
            {
                _pending.Add(new InboundMessage(objectName, method, argument));
                return;
            }
        }

        // Posted after the lock is released, so a sink that waits on another thread using this
        // activity does not deadlock.
        sink.Post(objectName, method, argument);
    }

    void IAndroidActivity.Attach(IAndroidMessageSink sink)
    {
        InboundMessage[] pending;
        lock (_gate)
        {
            // Setting the sink and emptying the list under one lock means a message is either in
            // this batch or posted directly by SendLater, so none is lost or delivered twice.
            _sink = sink;
            pending = _pending.ToArray();
            _pending.Clear();
        }

        foreach (InboundMessage m in pending)
        {
            sink.Post(m.ObjectName, m.Method, m.Argument);
        }
    }

    void IAndroidActivity.Call(string method, object?[] args)
    {
        Func<object?[], string?>? handler = Enter(method, args);
        // A void call without a handler is recorded and otherwise ignored, unlike CallString,
        // which throws. A handler's return value is dropped here.
        handler?.Invoke(args);
    }

    string? IAndroidActivity.CallString(string method, object?[] args)
    {
        Func<object?[], string?>? handler = Enter(method, args);
        // Only an unregistered method is an error; a handler that returns null gives a valid null
        // answer.
        if (handler == null)
        {
            throw new AndroidBridgeException($"no such method: {method}");
        }

        return handler(args);
    }

    IAndroidPlatformObject IAndroidActivity.CreateObject(string className, object?[] args)
    {
        Func<object?[], IAndroidPlatformObject>? factory;
        lock (_gate)
        {
            _factories.TryGetValue(className, out factory);
        }

        if (factory == null)
        {
            throw new AndroidBridgeException($"no such class: {className}");
        }

        IAndroidPlatformObject created = factory(args);
        lock (_gate)
        {
            // Reached only when the factory returned, so a factory that throws leaves no entry.
            // Creation is not recorded in Calls, and FailOn does not affect it.
            _created.Add(created);
        }

        return created;
    }

    private Func<object?[], string?>? Enter(string method, object?[] args)
    {
        lock (_gate)
        {
            // Recorded before the failure check, so failing calls are listed too. The array is
            // copied to keep the record unchanged if the caller or a handler later modifies its
            // arguments.
            _calls.Add(new AndroidCall(method, args.ToArray()));
            if (_failures.TryGetValue(method, out Exception? failure))
            {
                throw failure;
            }

            _handlers.TryGetValue(method, out Func<object?[], string?>? handler);
            return handler;
        }
    }
}
