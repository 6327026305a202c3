/*
 * Checks the file logger DebugHelperL: file names and the periodic wipe, line format, level
 * filter, failed writes, teardown and the free storage test. Start builds a host with a set clock
 * and wakes a logger in it; a test then writes to the host's log, runs ticks with Drain and reads
 * the file through Lines. The logger writes its header on waking and one queued entry per tick
 * after that. Its own two start-up entries come first in the queue, so many tests drain two ticks
 * before they add their own.
 */
using System.Text;
using Engine.Android;
using Engine.Diagnostics;
using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Foundation;

/// <summary>
/// The file log across starts: each start is a fresh host (a fresh process) sharing one preference file
/// and one data folder with the others.
/// </summary>
public sealed class DebugHelperLTests : IDisposable
{
    /// <summary>
    /// One second before the end of a month, so the second start falls on 2026/02/01 00:00:00 and
    /// the date in names and headers has to roll over.
    /// </summary>
    private static readonly DateTime s_firstStart = new(2026, 1, 31, 23, 59, 59, DateTimeKind.Utc);

    /// <summary>
    /// The folder belongs to one test and outlives the hosts, which is how the preferences and log
    /// files pass from one start to the next.
    /// </summary>
    private readonly string _shared = Directory.CreateTempSubdirectory("launcher-log-").FullName;
    private LauncherTestHost? _process;
    /// <summary>
    /// Serves as the clock offset in seconds, so successive starts get different file names.
    /// </summary>
    private int _starts;

    public void Dispose()
    {
        // The host must end before the folder is deleted, because ending it saves the preferences
        // there.
        _process?.Dispose();
        Directory.Delete(_shared, recursive: true);
    }

    private string Persistent => Path.Combine(_shared, "persistent");

    private string LogFolder => Path.Combine(Persistent, AppConst.AppName.ToLowerInvariant(), "Log");

    /// <summary>
    /// Usable only after Start has run; until then the field is null.
    /// </summary>
    private LauncherTestHost Host => _process!;

    /// <summary>Ends the running process (its preferences are saved) and starts the next, one second later.</summary>
    private DebugHelperL Start(bool sameFile = false, LogLevel level = LogLevel.LOG)
    {
        // The old host has to save its preferences before the new one loads the same file, or the
        // start count would be lost.
        _process?.Dispose();
        _process = new LauncherTestHost(o =>
        {
            o.PersistentDataPath = Persistent;
            o.PreferenceFilePath = Path.Combine(_shared, "prefs.json");
        });
        _process.Clock.UtcNow = s_firstStart.AddSeconds(_starts++);
        _process.Clock.FrameSeconds = 0.02f;
        // The frame and the fixed step have the same length, so one frame gives one tick and 50
        // frames make a second.
        _process.Host.Time.FixedDeltaTime = 0.02f;

        var obj = new SceneObject("log");
        // The logger creates its file as it wakes, so the file mode and the level must be set
        // while the object is still inactive.
        obj.SetActive(false);
        DebugHelperL log = obj.AddComponent<DebugHelperL>()!;
        log.IsSameFile = sameFile;
        log.SaveLogLevel = level;
        obj.SetActive(true);
        return log;
    }

    private string[] Files() => Directory.GetFiles(LogFolder).Select(Path.GetFileName).Order().ToArray()!;

    /// <summary>
    /// Rebuilds the name from the host's clock, so it matches the logger's file only while the
    /// clock is still in the second of the start.
    /// </summary>
    private string CurrentFile() => Path.Combine(LogFolder, "Log" + Host.Clock.LocalNow.ToString("yyyyMMddHHmmss") + ".txt");

    /// <summary>
    /// Every entry ends with a line feed, so the last piece of the split is empty and is dropped:
    /// "a\nb\n" gives "a" and "b".
    /// </summary>
    private static string[] Lines(string file) => File.ReadAllText(file, Encoding.UTF8).Split('\n')[..^1];

    private void Drain(int ticks) => Host.Host.RunFrames(ticks);

    /// <summary>
    /// The default of -1 tells a missing key from the 0 that a wipe stores.
    /// </summary>
    private int StoredCount() => Host.Host.Preferences.GetInt("debugsaveint", -1);

    [Fact]
    public void TwentyStartsKeepTheirFilesAndTheTwentyFirstWipesThem()
    {
        for (int i = 1; i <= 20; i++)
        {
            Start();
            Assert.Equal(i, StoredCount());
        }

        Assert.Equal(20, Files().Length);
        Assert.Contains("Log20260131235959.txt", Files());

        // This start finds a stored count of 20, empties the folder before it creates its own file
        // and stores 0.
        Start();

        Assert.Equal(["Log" + Host.Clock.LocalNow.ToString("yyyyMMddHHmmss") + ".txt"], Files());
        Assert.Equal(0, StoredCount());
        Drain(2);
        Assert.Equal("debugsaveint = 21", Lines(CurrentFile())[2][("00:00:00.00-[Log]".Length)..]);

        Start();
        Assert.Equal(1, StoredCount());
        Assert.Equal(2, Files().Length);
    }

    [Fact]
    public void AWipeThatFindsNoFolderKeepsCountingAndChecksAgain()
    {
        for (int i = 1; i <= 20; i++)
        {
            Start();
        }

        Host.Host.Dispose();
        Directory.Delete(LogFolder, recursive: true);
        Start();
        // With no folder to wipe, the count moves on to 21 instead of going back to 0. This start
        // creates the folder again, so the next one can wipe it and reset.
        Assert.Equal(21, StoredCount());

        Start();
        Assert.Equal(0, StoredCount());
        Assert.Single(Files());
    }

    [Fact]
    public void TheFileHasAHeaderThenOneLinePerTickInQueueOrder()
    {
        Start();
        EngineHost host = Host.Host;
        string file = CurrentFile();
        host.Log.Write("disk error", "", LogType.Error);
        host.Log.Write("warned", "", LogType.Warning);
        host.Log.Write("asserted", "at A\nat B", LogType.Assert);
        host.Log.Write("thrown", "at C", LogType.Exception);

        // Only the header is written at the start; the entries queued above wait for their ticks.
        Assert.Equal(["[TestProduct] - 2026/01/31 23:59:59"], Lines(file));
        // The host's log holds this notice with forward slashes in the path, but the file's own
        // lines, listed below, don't include it.
        Assert.Contains(Host.Log.Entries, e => e.Message == "Report file created:" + file.Replace('\\', '/'));

        // One entry per tick; the assert's two-line trace makes its entry two physical lines.
        foreach (int expected in new[] { 2, 3, 4, 5, 7, 8, 8 })
        {
            // Ticks one and two write the start-up entries, then come the error, the warning, the
            // assert with two lines and the exception. The seventh tick finds the queue empty, so
            // the count stays at 8.
            Drain(1);
            Assert.Equal(expected, Lines(file).Length);
        }

        // Errors, asserts and exceptions get "==>" and their trace, even an empty one as for the
        // disk error. Logs and warnings carry the message only.
        Assert.Equal(
            [
                "[TestProduct] - 2026/01/31 23:59:59",
                "23:59:59.00-[Log]Report system activated",
                "23:59:59.00-[Log]debugsaveint = 1",
                "23:59:59.00-[Error]disk error==>",
                "23:59:59.00-[Warning]warned",
                "23:59:59.00-[Assert]asserted==>at A",
                "at B",
                "23:59:59.00-[Exception]thrown==>at C",
            ],
            Lines(file));
    }

    [Theory]
    [InlineData(0.0, "12:00:00.00")]
    [InlineData(0.009, "12:00:00.00")]
    [InlineData(0.999, "12:00:00.99")]
    [InlineData(3723.456, "13:02:03.45")]
    public void EntryTimesAreTruncatedHundredthsOnTheTwentyFourHourClock(double seconds, string expected)
    {
        // 3723.456 seconds are 1:02:03.456, which gives 13:02:03.45. Rounding to whole ticks here
        // removes the error of the double, so that only FormatLine truncates.
        var item = new LogItem
        {
            messageString = "m",
            stackTrace = "",
            logType = LogType.Log,
            time = new DateTime(2026, 1, 1, 12, 0, 0).AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)),
        };

        Assert.Equal(expected + "-[Log]m", DebugHelperL.FormatLine(item, LogLevel.LOG));
    }

    [Fact]
    public void EntriesFromEightThreadsAllReachTheFile()
    {
        Start();
        EngineHost host = Host.Host;
        string file = CurrentFile();
        const int perThread = 50;
        // Holds the threads back until all of them are started, so that their writes overlap.
        using var go = new ManualResetEventSlim();
        Thread[] threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < perThread; i++)
            {
                host.Log.Info("t" + t + " e" + i);
            }
        })).ToArray();
        foreach (Thread thread in threads)
        {
            thread.Start();
        }

        go.Set();
        foreach (Thread thread in threads)
        {
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        }

        // Two ticks for the start-up entries and one for each of the 400 test entries.
        Drain(2 + 8 * perThread);
        string[] lines = Lines(file);
        // Skips the header and the two start-up lines, then cuts the fixed-width time and level
        // prefix from the rest.
        string[] entries = lines.Skip(3).Select(l => l["23:59:59.00-[Log]".Length..]).ToArray();

        Assert.Equal(8 * perThread, entries.Length);
        for (int t = 0; t < 8; t++)
        {
            // One thread's entries keep their order.
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => "t" + t + " e" + i), entries.Where(e => e.StartsWith("t" + t + " ")));
        }
    }

    [Fact]
    public void ABurstDrainsOneLinePerTick()
    {
        Start();
        Drain(2);
        for (int i = 0; i < 10; i++)
        {
            Host.Host.Log.Info("burst " + i);
        }

        Drain(3);
        // The first 3 stands for the header and the two start-up lines, the second for the ticks
        // just run.
        Assert.Equal(3 + 3, Lines(CurrentFile()).Length);
        Drain(7);
        Assert.Equal(3 + 10, Lines(CurrentFile()).Length);
    }

    [Fact]
    public void WithWarningLevelInformationNeverReachesTheFile()
    {
        Start(level: LogLevel.WARNING);
        EngineHost host = Host.Host;
        host.Log.Info("info");
        host.Log.Write("w", "", LogType.Warning);
        host.Log.Write("e", "", LogType.Error);
        host.Log.Write("a", "", LogType.Assert);
        host.Log.Write("x", "", LogType.Exception);
        Drain(10);

        // The logger's own start-up entries are of type Log and are filtered out as well, so only
        // the header has to be skipped.
        Assert.Equal(
            ["-[Warning]w", "-[Error]e==>", "-[Assert]a==>", "-[Exception]x==>"],
            Lines(CurrentFile()).Skip(1).Select(l => l["23:59:59.00".Length..]));
    }

    [Fact]
    public void WithSameFileEveryStartTruncatesOneFile()
    {
        Start(sameFile: true);
        Host.Host.Log.Info("first start");
        Drain(5);
        string file = Path.Combine(LogFolder, "Log.txt");
        // The header, two start-up lines and the test's entry make four; the fifth tick has
        // nothing to write.
        Assert.Equal(4, Lines(file).Length);

        Start(sameFile: true);

        Assert.Equal(["Log.txt"], Files());
        Assert.Equal(["[TestProduct] - 2026/02/01 00:00:00"], Lines(file));
    }

    [Fact]
    public void ASecondLogInTheProcessOnlyLogsTheNotice()
    {
        DebugHelperL first = Start();
        Drain(2);
        string[] before = Files();

        // The object is active, so this logger wakes inside AddComponent and finds the first one
        // running.
        var second = new SceneObject("second").AddComponent<DebugHelperL>()!;
        Host.Host.Log.Info("once");
        Drain(5);

        Assert.Contains(Host.Log.Entries, e => e.Message == "existed logfile object\uFF0Cbreak" && e.Type == LogType.Log);
        Assert.Equal(1, StoredCount());
        Assert.Equal(before, Files());
        // Each entry is written once: the idle log hooked nothing.
        Assert.Single(Lines(CurrentFile()), l => l.EndsWith("]once"));
        // The notice goes through the host's log, so the first logger, still hooked, writes it to
        // the file.
        Assert.Single(Lines(CurrentFile()), l => l.EndsWith("break"));
        Assert.NotSame(first, second);
    }

    [Fact]
    public void ALogFileDeletedWhileRunningIsRecreatedWithoutAHeader()
    {
        Start();
        Drain(2);
        Directory.Delete(LogFolder, recursive: true);

        Host.Host.Log.Info("after the wipe");
        Drain(1);

        // The write creates the folder and file again. The header belongs to the start, so the new
        // file holds this one line alone.
        Assert.EndsWith("-[Log]after the wipe", Assert.Single(Lines(CurrentFile())));
    }

    [Fact]
    public void AFailedWriteKeepsTheEntryTellsTheConsoleOnceAndTriesAgainFiveSecondsLater()
    {
        DebugHelperL log = Start();
        var console = new StringWriter();
        log.ErrorOutput = console;
        Drain(2);
        string file = CurrentFile();
        File.Delete(file);
        // A folder at the file's path makes each attempt to write fail until it is removed.
        Directory.CreateDirectory(file);
        Host.Host.Log.Info("kept");
        // Counted after the test's own entry, so an equal count later proves that the failure was
        // not logged to the host, where it would join the queue again.
        int entries = Host.Log.Entries.Count();

        // Four seconds of ticks: one failed write and one console line, no failure entries piling up behind.
        Drain(200);
        // 200 ticks of 0.02 s are 4 seconds, short of the 5 second wait, so there has been one
        // attempt.
        Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Path.GetFileName(file), console.ToString());
        Assert.Equal(entries, Host.Log.Entries.Count());

        Directory.Delete(file);
        // Another 100 ticks bring the total to 6 seconds, past the retry, which now finds the path
        // free and writes the kept entry.
        Drain(100);
        Assert.EndsWith("]kept", Assert.Single(Lines(file)));
        Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void DestroyingUnhooksAndLeavesTheRestUnwritten()
    {
        DebugHelperL log = Start();
        Drain(2);
        Host.Host.Log.Info("queued");
        SceneObject.Destroy(log.Object);
        Drain(1);
        Host.Host.Log.Info("after");
        Drain(3);

        // Only the header and the start-up lines are there: the queued entry was dropped with the
        // logger, and the later one never reached it.
        Assert.Equal(3, Lines(CurrentFile()).Length);
        // The static flag outlives the component, while GetInstance already returns null.
        Assert.True(DebugHelperL.m_isInited);
        Assert.Null(DebugHelperL.GetInstance());
    }

    [Fact]
    public void GetInstanceFindsTheActiveComponentAndForgetsADestroyedOne()
    {
        DebugHelperL log = Start();

        Assert.Same(log, DebugHelperL.GetInstance());
        SceneObject.Destroy(log.Object);
        // No frame runs in between, so a destroyed logger is forgotten at once.
        Assert.Null(DebugHelperL.GetInstance());
    }

    [Theory]
    [InlineData(4096L, 1L, 0L, true)]
    [InlineData(4096L, 1L, 1L, false)]
    [InlineData(4096L, 256L, 1L, true)]
    [InlineData(4096L, 255L, 1L, false)]
    [InlineData(65536L, 1_000_000L, 62_500L, true)]
    public void HasEnoughStorageReadsTheFreeBlocks(long blockSize, long blocks, long required, bool expected)
    {
        Start();
        var activity = new FakeAndroidActivity();
        activity.AddStatFs(blockSize, blocks);
        Host.Host.Android = new AndroidBridge(activity);

        // The requirement is in units of 1,048,576 bytes and free space is truncated to whole
        // units: 256 blocks of 4096 give exactly 1, 255 give 0. An equal amount is enough, as with
        // 65,536 * 1,000,000 bytes, which are 62,500 units and need 64-bit arithmetic.
        Assert.Equal(expected, DebugHelperL.HasEnoughStorage(required));

        var statFs = (FakePlatformObject)Assert.Single(activity.CreatedObjects);
        Assert.Equal(Persistent, statFs.Args[0]);
        Assert.True(statFs.IsDisposed);
        // The three messages share one label but report the block size, the block count and their
        // product in bytes.
        Assert.Equal(
            ["blockSize" + blockSize, "blockSize" + blocks, "blockSize" + blockSize * blocks],
            Host.Log.Entries.TakeLast(3).Select(e => e.Message));
    }

    [Fact]
    public void HasEnoughStorageIsFalseOnTheDesktop()
    {
        Start();

        // Even a requirement of 0 is refused, because without an Android activity the query fails;
        // the failure is logged and not thrown.
        Assert.False(DebugHelperL.HasEnoughStorage(0));
        LogEntry last = Host.Log.Entries[^1];
        Assert.StartsWith("blockSize", last.Message);
        Assert.Contains("no current activity", last.Message);
    }
}
