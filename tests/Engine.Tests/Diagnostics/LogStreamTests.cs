/*
 * Checks how LogStream delivers entries: under concurrent logging, when a listener logs or unhooks
 * itself during a call, when a listener throws, and for the different kinds of entry. Tests build
 * their own LogStream, so they share no state. They watch it through a Received handler or through
 * the recorder that Record() returns, which collects entries until it is disposed.
 */
using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

public sealed class LogStreamTests
{
    [Fact]
    public void EntriesFromEightThreadsAtOnceAreAllDelivered()
    {
        var log = new LogStream();
        var seen = new ConcurrentBag<string>();
        // The bag takes adds from several threads at once, so a missing entry points to the stream
        // and not to this handler.
        log.Received += (message, _, _) => seen.Add(message);
        // The barrier's count must equal the number of threads started: with fewer threads,
        // SignalAndWait would block forever.
        using var start = new Barrier(8);
        var threads = Enumerable.Range(0, 8).Select(n => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < 2000; i++)
            {
                // Thread number and counter make each text unique, so a lost entry and a doubled
                // one cannot cancel out in the distinct count: 8 × 2000 = 16000.
                log.Info(n + ":" + i);
            }
        })).ToList();

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(16000, seen.Count);
        Assert.Equal(16000, seen.Distinct().Count());
    }

    [Fact]
    public void AListenerMayLogAgainAndUnhookItselfWhileOthersStayHooked()
    {
        var log = new LogStream();
        using LogRecorder all = log.Record();
        // Declared before it is assigned because the lambda refers to itself in order to unhook.
        Action<string, string, LogType>? self = null;
        self = (message, _, _) =>
        {
            if (message == "first")
            {
                log.Warning("re-entered");
                log.Received -= self;
            }
        };
        log.Received += self;

        log.Info("first");
        log.Info("second");

        Assert.Equal(["first", "re-entered", "second"], all.Entries.Select(e => e.Message));
    }

    [Fact]
    public void AFailingListenerDoesNotStopTheOthers()
    {
        var log = new LogStream();
        // Hooked ahead of the recorder, so the recorded entry shows that delivery went on past the
        // exception.
        log.Received += (_, _, _) => throw new InvalidOperationException("listener broke");
        using LogRecorder after = log.Record();
        log.Error("x");
        Assert.Single(after.Entries);
    }

    [Theory]
    [InlineData(LogType.Log)]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Error)]
    [InlineData(LogType.Assert)]
    public void EachKindArrivesWithItsType(LogType type)
    {
        var log = new LogStream();
        using LogRecorder r = log.Record();
        Action<object?> write = type switch
        {
            LogType.Log => log.Info,
            LogType.Warning => log.Warning,
            LogType.Error => log.Error,
            _ => log.Assert,
        };
        write("text");
        LogEntry e = Assert.Single(r.Entries);
        // The trace is compared with itself here, so this line tests message and type; the next
        // one tests when a trace is present.
        Assert.Equal(new LogEntry("text", e.StackTrace, type), e);
        Assert.Equal(type is LogType.Error or LogType.Assert, e.StackTrace.Length > 0);
    }

    [Fact]
    public void ExceptionsCarryKindMessageAndStack()
    {
        var log = new LogStream();
        using LogRecorder r = log.Record();
        try
        {
            // Really thrown, because an exception that is only constructed has no stack trace.
            throw new InvalidDataException("bad bytes");
        }
        catch (InvalidDataException ex)
        {
            log.Exception(ex);
        }

        LogEntry e = Assert.Single(r.Entries);
        Assert.Equal(LogType.Exception, e.Type);
        Assert.Equal("System.IO.InvalidDataException: bad bytes", e.Message);
        Assert.Contains(nameof(ExceptionsCarryKindMessageAndStack), e.StackTrace, StringComparison.Ordinal);
        Assert.Equal(4, (int)LogType.Exception);
    }
}
