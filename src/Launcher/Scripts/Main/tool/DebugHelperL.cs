using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using Engine.Hosting;

/// <summary>
/// Copies the host's whole log stream into one text file per start under the cache folder. Entries from
/// any thread are stamped and queued at once; the main thread writes one per fixed tick.
/// </summary>
public class DebugHelperL : QuillSingletonManager<DebugHelperL>
{
    private const string StartCountKey = "debugsaveint";
    private static readonly UTF8Encoding s_utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    public LogLevel SaveLogLevel = LogLevel.LOG;
    public bool IsSameFile = false;
    private Queue<LogItem> m_vLogs = new Queue<LogItem>();
    private FileInfo? m_logFileInfo;
    public static bool m_isInited;
    private string logFolder = "";
    private string logFilename = "";
    private string path = "";
    private int debugsaveint;
    private readonly Dictionary<LogType, LogLevel> logTypeLevelDict = new Dictionary<LogType, LogLevel>();

    private readonly object _lock = new object();
    private EngineHost? _host;
    private string _lineEnd = "\n";
    private bool _hooked;
    private bool _active;

    // After a failed write, the next try waits this long: the storage has to get room back first.
    private const float RetrySeconds = 5f;
    private bool _blocked;
    private float _retryAt;

    /// <summary>Where the one line about a log file that cannot be written goes.</summary>
    internal TextWriter ErrorOutput { get; set; } = Console.Error;

    protected override void OnWake()
    {
        if (m_isInited)
        {
            Util.Log("existed logfile object\uFF0Cbreak");
            return;
        }

        Engine.Storage.PreferenceStore prefs = Host.Preferences;
        debugsaveint = prefs.GetInt(StartCountKey, 0) + 1;
        prefs.SetInt(StartCountKey, debugsaveint);
        if (debugsaveint > 20)
        {
            string folder = Util.DataPath + "Log";
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
                prefs.SetInt(StartCountKey, 0);
            }
        }

        Init();
    }

    public void Init()
    {
        if (m_isInited)
        {
            return;
        }

        m_isInited = true;
        logTypeLevelDict[LogType.Log] = LogLevel.LOG;
        logTypeLevelDict[LogType.Warning] = LogLevel.WARNING;
        logTypeLevelDict[LogType.Assert] = LogLevel.ERROR;
        logTypeLevelDict[LogType.Error] = LogLevel.ERROR;
        logTypeLevelDict[LogType.Exception] = LogLevel.ERROR;

        _host = Host;
        _lineEnd = _host.Environment.LineEnding;
        DateTime now = _host.Time.Now;
        logFolder = Util.DataPath;
        Directory.CreateDirectory(logFolder + "Log");

        if (IsSameFile)
        {
            path = logFolder + "Log/Log.txt";
        }
        else
        {
            logFilename = logFolder + "Log/Log" + now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            path = logFilename + ".txt";
        }

        m_logFileInfo = new FileInfo(path);
        string header = string.Format(CultureInfo.InvariantCulture, "[{0}] - {1}", _host.Environment.ProductName,
            now.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture));
        File.WriteAllText(path, header + _lineEnd, s_utf8NoBom);

        Util.Log("Report file created:" + path);
        m_vLogs = new Queue<LogItem>();
        _host.Log.Received += OnLogReceived;
        _hooked = true;
        _active = true;
        Util.Log("Report system activated");
        Util.Log("debugsaveint = " + debugsaveint);
    }

    protected override void OnFixedTick()
    {
        Refresh(Host.Time.FixedDeltaTime);
    }

    public void Refresh(float dt)
    {
        if (!_active)
        {
            return;
        }

        LogItem item;
        lock (_lock)
        {
            if (m_vLogs.Count == 0)
            {
                return;
            }

            item = m_vLogs.Peek();
        }

        if (_blocked && Host.Time.TimeSinceStart < _retryAt)
        {
            return;
        }

        string line = FormatLine(item, logTypeLevelDict[item.logType]);
        try
        {
            // The cache folder may have been wiped under us; the next write brings the file back.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            using (var writer = new StreamWriter(stream, s_utf8NoBom))
            {
                writer.Write(line + _lineEnd);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The entry stays at the head. A full disk fails every write alike: one line on the console and a pause
            // between tries, not a failure entry per tick that the next tick fails to write in turn.
            if (!_blocked)
            {
                _blocked = true;
                ErrorOutput.WriteLine("log: " + path + " cannot be written (" + e.Message + "); entries are kept until it can");
            }

            _retryAt = Host.Time.TimeSinceStart + RetrySeconds;
            return;
        }

        _blocked = false;
        lock (_lock)
        {
            m_vLogs.Dequeue();
        }
    }

    protected override void OnDestroyed()
    {
        if (_hooked && _host is not null)
        {
            _host.Log.Received -= OnLogReceived;
            _hooked = false;
        }

        _active = false;
    }

    /// <summary>Whether the storage of the persistent data folder has at least <paramref name="requiredMB"/> MiB free.</summary>
    public static bool HasEnoughStorage(long requiredMB)
    {
        try
        {
            EngineHost host = EngineHost.Current;
            using Engine.Android.IAndroidPlatformObject statFs =
                host.Android.CreateObject("android.os.StatFs", host.Environment.PersistentDataPath);
            long blockSize = statFs.CallLong("getBlockSizeLong");
            long availableBlocks = statFs.CallLong("getAvailableBlocksLong");
            long freeBytes = blockSize * availableBlocks;
            Util.Log("blockSize" + blockSize);
            Util.Log("blockSize" + availableBlocks);
            Util.Log("blockSize" + freeBytes);
            return freeBytes / 1048576 >= requiredMB;
        }
        catch (Exception e)
        {
            Util.Log("blockSize" + Util.Describe(e));
            return false;
        }
    }

    internal static string FormatLine(LogItem item, LogLevel level)
    {
        string time = item.time.ToString("HH:mm:ss.ff", CultureInfo.InvariantCulture);
        string line = time + "-[" + item.logType + "]" + item.messageString;
        return level == LogLevel.ERROR ? line + "==>" + item.stackTrace : line;
    }

    private void OnLogReceived(string message, string stackTrace, LogType type)
    {
        if (!logTypeLevelDict.TryGetValue(type, out LogLevel level) || level < SaveLogLevel)
        {
            return;
        }

        var item = new LogItem
        {
            messageString = message,
            stackTrace = stackTrace,
            logType = type,
            time = _host!.Time.Now,
        };
        lock (_lock)
        {
            m_vLogs.Enqueue(item);
        }
    }
}
