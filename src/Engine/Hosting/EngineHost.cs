using System.Collections;
using System.Collections.Concurrent;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>
/// The component host: scenes, objects and their components, the frame loop, routines, the main-thread
/// context, time, randomness, the log, preferences and the application environment. Everything the Engine
/// would otherwise keep in statics lives here, so each test makes a fresh host.
/// </summary>
/// <remarks>
/// <see cref="Current"/> is async-local: the constructor makes the new host current for the creating flow
/// and everything it starts (tasks, threads), so test classes running in parallel each see their own host.
/// A flow that never saw a host has none: code that runs there takes its host as an argument, and
/// <see cref="Current"/> says that no host is current rather than guessing one.
/// </remarks>
public sealed partial class EngineHost : IDisposable
{
    private static readonly AsyncLocal<EngineHost?> s_current = new();

    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<Routine> _routines = new();
    private readonly List<SceneObject> _pendingObjects = new();
    private readonly List<Component> _pendingComponents = new();
    private readonly List<(double Due, TaskCompletionSource Source)> _timers = new();
    private readonly List<(int Frame, TaskCompletionSource Source)> _nextFrame = new();
    private readonly ConcurrentQueue<(string Object, string Method, string? Argument)> _inbound = new();
    private readonly MainThreadContext _context;
    private double _fixedAccumulator;
    private bool _disposed;
    private bool _inFrame;
    private bool _platformPaused;

    public EngineHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Options = options;
        MainThread = Thread.CurrentThread;
        Log = new LogStream(options.EchoLogToConsole);
        Time = new HostTime(options.Clock ?? new RealClock());
        Random = new HostRandom(options.RandomSeed);
        Environment = new AppEnvironment(options, Log);
        Preferences = new PreferenceStore(options.PreferenceFilePath ?? Path.Combine(Environment.PersistentDataPath, "prefs.json"), Log);
        Types = new TypeRegistry();
        Code = new Code.CodeModules();
        _context = new MainThreadContext(Log, () => Thread.CurrentThread == MainThread) { Host = this };
        Scenes = new SceneManager(this);
        Environment.QuitRequested += OnQuitRequested;
        if (options.LogUnobservedTaskFailures)
        {
            TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        }

        s_current.Value = this;
    }

    /// <summary>After destruction, before render: the widget kit batches here.</summary>
    public event Action? LateFrame;

    /// <summary>The host of the calling flow; throws when there is none.</summary>
    public static EngineHost Current => CurrentOrNull ?? throw new InvalidOperationException(
        "no engine host is current on this flow: it was not started from a host's flow (its constructor, a frame, or work "
        + "started from either), or its host was disposed; pass the host in");

    /// <summary>The host of the calling flow, or null when the flow never saw one or its host was disposed.</summary>
    public static EngineHost? CurrentOrNull => s_current.Value is { _disposed: false } host ? host : null;

    public HostOptions Options { get; }

    public HostTime Time { get; }

    public HostRandom Random { get; }

    public LogStream Log { get; }

    public PreferenceStore Preferences { get; }

    public AppEnvironment Environment { get; }

    public SceneManager Scenes { get; }

    public TypeRegistry Types { get; }

    /// <summary>Metadata images and signed code modules loaded through this host.</summary>
    public Code.CodeModules Code { get; }

    /// <summary>The context that task continuations and posted work run on; drained once a frame.</summary>
    public SynchronizationContext SynchronizationContext => _context;

    /// <summary>The thread that runs frames: the creating thread until a frame runs elsewhere.</summary>
    public Thread MainThread { get; private set; }

    public bool IsMainThread => Thread.CurrentThread == MainThread;

    public bool IsQuitting => Environment.IsQuitting;

    public bool IsDisposed => _disposed;

    /// <summary>Makes this host current for the calling flow (a test switching between hosts).</summary>
    public void MakeCurrent()
    {
        s_current.Value = this;
    }

    /// <summary>
    /// Hands a host made on a worker to the calling thread, which runs its frames from now on: it becomes the main
    /// thread and the host current for its flow. The worker must be done with the host (joined) first.
    /// </summary>
    public void AdoptCallingThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MainThread = Thread.CurrentThread;
        s_current.Value = this;
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>A task that completes in the next frame, on the main thread.</summary>
    public Task NextFrame()
    {
        var source = new TaskCompletionSource();
        lock (_nextFrame)
        {
            _nextFrame.Add((Time.FrameCount, source));
        }

        return source.Task;
    }

    /// <summary>A task that completes once the host clock has moved on by <paramref name="seconds"/> (unscaled).</summary>
    public Task Delay(float seconds)
    {
        var source = new TaskCompletionSource();
        lock (_timers)
        {
            _timers.Add((Time.TimeSinceStart + Math.Max(0f, seconds), source));
        }

        return source.Task;
    }

    /// <summary>
    /// Queues a message from outside (any thread); delivered on the main thread in the next frame to the
    /// active object of that name, with a receiver required.
    /// </summary>
    public void PostMessage(string objectName, string methodName, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        _inbound.Enqueue((objectName, methodName, argument));
    }

    /// <summary>Runs <paramref name="action"/> on the main thread in the next drain (any thread may call).</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _context.Post(static a => ((Action)a!)(), action);
    }

    /// <summary>Starts a routine that belongs to no component; it runs until it ends or is stopped.</summary>
    public Routine StartRoutine(IEnumerator routine) => StartRoutine(null, routine);

    /// <summary>True between a pause and the resume that follows it.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// Tells every enabled component that the application was paused or resumed. The frame does this when the
    /// platform's window is minimised or loses the focus, and again when it is back.
    /// </summary>
    public void NotifyPause(bool paused)
    {
        IsPaused = paused;
        using ContextScope scope = EnterContext();
        ForEachOn(b => b.CallPause(paused));
    }

    public void Quit() => Environment.Quit();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        using (EnterContext())
        {
            foreach (Scene scene in Scenes.SearchOrder().ToArray())
            {
                foreach (SceneObject root in scene.Roots.ToArray())
                {
                    SceneObject.Destroy(root);
                }
            }

            foreach (Routine r in _routines.ToArray())
            {
                r.Stop();
            }

            RunDestruction();
        }

        try
        {
            Preferences.SaveIfDirty();
            Preferences.WaitForWrites();
        }
        finally
        {
            _disposed = true;
            TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
            Environment.QuitRequested -= OnQuitRequested;
            if (s_current.Value == this)
            {
                s_current.Value = null;
            }
        }
    }

    internal Routine StartRoutine(Behaviour? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, owner, body);
        if (owner is not null && !(owner.IsAlive && owner.Object.ActiveInHierarchy))
        {
            Log.Error("cannot start a routine on " + owner + ": its object is inactive or destroyed");
            routine.Stop();
            return routine;
        }

        owner?.AddRoutine(routine);
        _routines.Add(routine);
        using (EnterContext())
        {
            routine.Step();
        }

        return routine;
    }

    private void OnQuitRequested()
    {
        try
        {
            Preferences.SaveIfDirty();
            Preferences.WaitForWrites();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        if (_disposed)
        {
            return;
        }

        Log.Exception(e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception);
        e.SetObserved();
    }
}
