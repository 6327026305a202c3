/*
 * Supplies components and a routine body through which tests see what a host calls and when.
 * Recorder writes to the journal that TestHost keeps for its host, FixedCounter and
 * MessageReceiver keep their traces in their own fields, and RoutineProbe notes its steps as a
 * host moves its iterator on.
 */
using System.Collections;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>Writes every life-cycle callback to the host's journal as "name:Callback".</summary>
public class Recorder : Behaviour
{
    public string Label = "?";

    public bool DestroyOwnObjectOnWake;

    public bool ThrowOnFrame;

    /// <summary>
    /// Looked up by host, so components of tests running in parallel do not mix. A host without a
    /// registered journal yields a new list each time, and entries added to it are lost.
    /// </summary>
    protected List<string> Journal => TestHost.JournalOf(Host);

    protected override void OnWake()
    {
        Journal.Add(Label + ":Wake");
        if (DestroyOwnObjectOnWake)
        {
            SceneObject.Destroy(Object);
        }
    }

    protected override void OnEnabled() => Journal.Add(Label + ":Enabled");

    protected override void OnStart() => Journal.Add(Label + ":Start");

    protected override void OnFrame()
    {
        // Written before the throw, so a failing frame still leaves its entry.
        Journal.Add(Label + ":Frame");
        if (ThrowOnFrame)
        {
            throw new InvalidOperationException("frame failure of " + Label);
        }
    }

    protected override void OnDisabled() => Journal.Add(Label + ":Disabled");

    protected override void OnDestroyed() => Journal.Add(Label + ":Destroyed");

    protected override void OnPause(bool paused) => Journal.Add(Label + ":Pause=" + paused);
}

public sealed class FixedCounter : Behaviour
{
    public int Ticks;
    public int Frames;
    public float LastFixedDelta;

    protected override void OnFixedTick()
    {
        Ticks++;
        LastFixedDelta = Host.Time.DeltaTime;
    }

    protected override void OnFrame() => Frames++;
}

/// <summary>Receives messages: a private one-string handler, a public no-argument one.</summary>
public sealed class MessageReceiver : Behaviour
{
    public List<string> Received = new();

    public void Ping() => Received.Add("Ping");

    /// <summary>
    /// Private and not called in this class, so a sender has to find it by name. The suffix shows
    /// whether it ran on the host's main thread.
    /// </summary>
    private void Answer(string value) => Received.Add("Answer:" + value + ":" + (Thread.CurrentThread == Host.MainThread ? "main" : "other"));

    private void Fail() => throw new InvalidOperationException("handler failed");

    private int Add(int a, int b)
    {
        Received.Add("Add:" + (a + b));
        return a + b;
    }
}

public abstract class AbstractComponent : Behaviour
{
}

/// <summary>Runs routines the tests hand it.</summary>
public sealed class RoutineHost : Behaviour
{
}

/// <summary>A routine body that records its steps and whether its finally block ran.</summary>
public sealed class RoutineProbe
{
    public List<string> Steps { get; } = new();

    public bool Finished { get; private set; }

    /// <summary>
    /// Nothing runs until the first MoveNext. Body(null, null) records "begin", "after null" twice
    /// and "end", one wait per resume.
    /// </summary>
    public IEnumerator Body(params object?[] waits)
    {
        try
        {
            Steps.Add("begin");
            foreach (object? w in waits)
            {
                yield return w;
                Steps.Add("after " + (w?.GetType().Name ?? "null"));
            }

            Steps.Add("end");
        }
        finally
        {
            // Set when the body ends or when a started iterator is disposed; disposing one that
            // was never stepped skips this block.
            Finished = true;
        }
    }
}
