using System.Diagnostics;
using Engine.Android;
using Engine.Diagnostics;
using Engine.Rendering;

namespace Engine.Hosting;

public sealed partial class EngineHost
{
    /// <summary>When set, every frame writes its line of times there.</summary>
    public FrameStatsWriter? FrameStats { get; set; }

    /// <summary>What the application is doing, in a word or a text id, for the frame statistics.</summary>
    public string? FramePhase { get; set; }

    /// <summary>Whether the last frame drew and presented; false when nothing had changed since the frame before.</summary>
    public bool LastFrameDrawn { get; private set; }

    /// <summary>
    /// Leaves a frame undrawn when its list of draws is the last drawn one's and the window needs no frame.
    /// On by default; off draws every frame.
    /// </summary>
    public bool SkipUnchangedFrames { get; set; } = true;

    /// <summary>
    /// One frame: input, fixed ticks, frame callbacks, routines, task continuations, inbound messages (posted to
    /// the host, then the Android activity's), late callbacks, end-of-frame destruction, <see cref="LateFrame"/>, render; then preferences are saved
    /// if they changed.
    /// </summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame)
        {
            throw new InvalidOperationException("RunFrame was called from inside a frame");
        }

        _inFrame = true;
        MainThread = Thread.CurrentThread;
        using ContextScope scope = EnterContext();
        try
        {
            // The frame loop's pacing waits before the frame, so none of it is counted here.
            long updateStart = Stopwatch.GetTimestamp();
            DateTimeOffset began = FrameStats is null ? default : DateTimeOffset.UtcNow;
            Time.BeginFrame();
            Guard(() => Platform?.PumpInput());
            if (Platform?.QuitRequested == true)
            {
                Quit();
            }

            // Only a change of the window's state is told, so a pause announced by hand is not undone here.
            bool platformPaused = Platform?.IsPaused ?? false;
            if (platformPaused != _platformPaused)
            {
                _platformPaused = platformPaused;
                NotifyPause(platformPaused);
            }

            RunPendingStarts();
            _fixedAccumulator += Time.ScaledDelta;
            float step = Time.FixedDeltaTime;
            if (step > 0f)
            {
                while (_fixedAccumulator + 1e-7 >= step)
                {
                    _fixedAccumulator -= step;
                    Time.InFixedTick = true;
                    try
                    {
                        ForEachStarted(b => b.CallFixedTick());
                    }
                    finally
                    {
                        Time.InFixedTick = false;
                    }
                }
            }

            RunPendingStarts();
            ForEachStarted(b => b.CallFrame());
            // Work finished on other threads since the last frame is delivered before routines are resumed, so a
            // routine waiting on it goes on in this frame rather than the next.
            _context.Drain();
            ResumeRoutines();
            CompleteTimers();
            _context.Drain();
            DeliverInbound();
            Scenes.AdvanceBackgroundLoads();
            ForEachStarted(b => b.CallLateFrame());
            RunDestruction();
            long collectStart = Stopwatch.GetTimestamp();
            RaiseLateFrame();
            LastFrameDrawn = RenderOrSkip();
            long end = Stopwatch.GetTimestamp();
            if (FrameStats is { } stats)
            {
                TimeSpan present = LastFrameDrawn && RenderPlatform is { } drawn ? drawn.LastPresentTime : TimeSpan.Zero;
                TimeSpan draw = Stopwatch.GetElapsedTime(collectStart, end) - present;
                // The scene loaded last, additive ones included: what the screen is about.
                IReadOnlyList<Scenes.Scene> loaded = Scenes.LoadedScenes;
                string scene = loaded.Count > 0 ? loaded[^1].Name : "";
                Guard(() => stats.Write(Time.FrameCount, began, scene,
                    FramePhase ?? "", Stopwatch.GetElapsedTime(updateStart, collectStart), draw, present, LastFrameDrawn));
            }

            Guard(Preferences.SaveIfDirtyInBackground);
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>
    /// Draws and presents the frame when it would show anything new, else ends it undrawn: the screen keeps the last
    /// frame, and everything but the drawing ran as in any frame. Returns whether it drew.
    /// </summary>
    private bool RenderOrSkip()
    {
        if (Platform is not { } platform)
        {
            return false;
        }

        if (platform is IRenderPlatform render && !MustDraw(render))
        {
            Guard(render.SkipFrame);
            return false;
        }

        Guard(platform.Render);
        return true;
    }

    private bool MustDraw(IRenderPlatform platform)
    {
        if (!SkipUnchangedFrames || platform.FrameForced || _rendering is not { HasChanges: false } rendering)
        {
            return true;
        }

        // Only the frame's list of draws is compared; a drawer the host does not know of may change anything.
        return platform.Draw != (Action<IRenderBackend>)RaiseDrawing || Drawing != (Action<IRenderBackend>)rendering.Draw;
    }

    private void RaiseLateFrame()
    {
        if (LateFrame is not { } handlers)
        {
            return;
        }

        foreach (Delegate d in handlers.GetInvocationList())
        {
            Guard((Action)d);
        }
    }

    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            Behaviour[] batch = _pendingStarts.ToArray();
            _pendingStarts.Clear();
            foreach (Behaviour b in batch)
            {
                b.StartQueued = false;
                if (b.IsAlive && !b.HasStarted && b.IsOn)
                {
                    b.HasStarted = true;
                    Guard(b.CallStart);
                }
            }
        }
    }

    private void ForEachStarted(Action<Behaviour> callback)
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = _behaviours[i];
            if (b.HasStarted && b.IsOn && !b.Destroyed)
            {
                try
                {
                    callback(b);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    private void ForEachOn(Action<Behaviour> callback)
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = _behaviours[i];
            if (b.IsOn && !b.Destroyed)
            {
                try
                {
                    callback(b);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    private void ResumeRoutines()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsReady())
            {
                r.Step();
            }
        }

        _routines.RemoveAll(r => r.IsFinished);
    }

    private void CompleteTimers()
    {
        List<TaskCompletionSource> due = new();
        lock (_timers)
        {
            float now = Time.TimeSinceStart;
            foreach ((double when, TaskCompletionSource source) in _timers)
            {
                if (when <= now + 1e-6)
                {
                    due.Add(source);
                }
            }

            _timers.RemoveAll(t => t.Due <= now + 1e-6);
        }

        lock (_nextFrame)
        {
            int frame = Time.FrameCount;
            foreach ((int asked, TaskCompletionSource source) in _nextFrame)
            {
                if (asked < frame)
                {
                    due.Add(source);
                }
            }

            _nextFrame.RemoveAll(n => n.Frame < frame);
        }

        foreach (TaskCompletionSource source in due)
        {
            source.TrySetResult();
        }
    }

    private void DeliverInbound()
    {
        int count = _inbound.Count;
        for (int i = 0; i < count && _inbound.TryDequeue(out var message); i++)
        {
            DeliverInbound(message.Object, message.Method, message.Argument);
        }

        if (_android is null)
        {
            return;
        }

        // Take only what is queued now: an answer posted while a handler runs waits for the next frame.
        List<InboundMessage> fromActivity = new();
        while (_android.TryDequeueInbound(out InboundMessage m))
        {
            fromActivity.Add(m);
        }

        foreach (InboundMessage m in fromActivity)
        {
            DeliverInbound(m.ObjectName, m.Method, m.Argument);
        }
    }

    private void DeliverInbound(string objectName, string method, string? argument)
    {
        SceneObject? target = Scenes.FindByName(objectName);
        if (target is null)
        {
            Log.Warning("inbound message " + method + ": no active object named " + objectName);
            return;
        }

        target.SendMessage(method, argument, requireReceiver: true);
    }

    private ContextScope EnterContext()
    {
        SynchronizationContext? previous = SynchronizationContext.Current;
        if (previous == _context)
        {
            return default;
        }

        SynchronizationContext.SetSynchronizationContext(_context);
        return new ContextScope(previous, restore: true);
    }

    private readonly struct ContextScope : IDisposable
    {
        private readonly SynchronizationContext? _previous;
        private readonly bool _restore;

        public ContextScope(SynchronizationContext? previous, bool restore)
        {
            _previous = previous;
            _restore = restore;
        }

        public void Dispose()
        {
            if (_restore)
            {
                SynchronizationContext.SetSynchronizationContext(_previous);
            }
        }
    }
}
