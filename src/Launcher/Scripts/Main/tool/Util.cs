/*
 * Answers where the launcher's files live, reads and writes them whole, hashes them and passes
 * lines to the host's log. The folder methods build each answer from the current host's
 * environment and store nothing between calls, so a host must be in place before they are used.
 * Failure handling differs by method: the writers log an exception and return normally, while
 * reading, sizing and file hashing let it reach the caller. The log methods are also what the
 * catch blocks here use, and dbcl falls back to Log.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Hosting;
using Engine.Storage;

/// <summary>Static helpers: platform folders, whole-file text, MD5 and log forwarding.</summary>
public static partial class Util
{
    /// <summary>
    /// Matters to the StreamWriter in save_file, which would otherwise start the file with a
    /// byte-order mark; GetBytes adds none under either setting.
    /// </summary>
    private static readonly UTF8Encoding s_utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private static AppEnvironment Env => EngineHost.Current.Environment;

    /// <summary>The writable cache folder, always ending in "/". Computed afresh on every read.</summary>
    public static string DataPath
    {
        get
        {
            AppEnvironment env = Env;
            string name = AppConst.AppName.ToLowerInvariant();
            if (!env.IsEditor)
            {
                if (env.Platform == PlatformKind.Android || env.Platform == PlatformKind.IPhonePlayer
                    || (env.Platform == PlatformKind.UniversalWindowsPlayer && env.IsHandheld))
                {
                    // With an AppName of "Demo" and a persistent path of "/data/x" this gives
                    // "/data/x/demo/".
                    return env.PersistentDataPath + "/" + name + "/";
                }
                if (env.Platform == PlatformKind.WindowsPlayer)
                {
                    // Outside the STOVE channel the cache is the streaming assets folder itself,
                    // with no app name added, so cached and packaged files share one folder.
                    return Channelselect.Instance.channel == Channel.STOVE
                        ? env.PersistentDataPath + "/" + name + "/"
                        : env.StreamingAssetsPath + "/";
                }
            }
            else if (env.Platform == PlatformKind.OSXEditor)
            {
                // Uses the folder beside the application data. For "/work/proj/Assets" the last
                // slash is at 10, so Substring keeps 11 characters, "/work/proj/", and the result
                // is "/work/proj/demo/".
                string app = env.ApplicationDataPath;
                return app.Substring(0, app.LastIndexOf('/') + 1) + name + "/";
            }
            // Handheld devices on this platform have already returned above, so this serves the
            // others, and their folder carries no app name.
            if (!env.IsEditor && env.Platform == PlatformKind.UniversalWindowsPlayer)
            {
                string path = env.PersistentDataPath + "/";
                LogError(path);
                return path;
            }
            if (!env.IsEditor && (env.Platform == PlatformKind.LinuxPlayer || env.Platform == PlatformKind.OSXPlayer))
            {
                // "c:/" is a relative folder outside Windows; desktop players keep their cache with their data.
                return env.PersistentDataPath + "/" + name + "/";
            }
            // Reached by every editor except the macOS one, and by players on a platform that no
            // branch above names.
            return "c:/" + name + "/";
        }
    }

    /// <summary>The packaged streaming assets as a URL for web requests, ending in "/".</summary>
    public static string AppContentPath()
    {
        AppEnvironment env = Env;
        if (env.Platform == PlatformKind.IPhonePlayer)
        {
            return "file://" + env.ApplicationDataPath + "/Raw/";
        }
        if (env.Platform == PlatformKind.Android)
        {
            return env.StreamingAssetsPath + "/";
        }
        return "file://" + env.StreamingAssetsPath + "/";
    }

    /// <summary>The packaged streaming assets as a location for opening asset packages, ending in "/".</summary>
    public static string StreamingAssets()
    {
        AppEnvironment env = Env;
        if (env.Platform == PlatformKind.IPhonePlayer)
        {
            return env.ApplicationDataPath + "/Raw/";
        }
        if (env.Platform == PlatformKind.Android)
        {
            // In a jar URL the text after "!" is a path inside the archive, so ApplicationDataPath
            // has to name the package file here.
            return "jar:file://" + env.ApplicationDataPath + "!/assets/";
        }
        return env.StreamingAssetsPath + "/";
    }

    /// <summary>
    /// Collects names from the object up to its root, then joins them in reverse. For C under B
    /// under A the list is C, B, A and the result "A/B/C/", with a trailing slash.
    /// </summary>
    public static string GetPrepath(Transform? trans)
    {
        if (trans == null)
        {
            return string.Empty;
        }
        var names = new List<string>();
        for (Transform? t = trans; t != null; t = t.Parent)
        {
            names.Add(t.Object.Name);
        }
        var sb = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--)
        {
            sb.Append(names[i]).Append('/');
        }
        return sb.ToString();
    }

    /// <summary>
    /// An editor reports "Android" whatever system it runs on, so callers that choose by this name
    /// take the Android choice there.
    /// </summary>
    public static string GetPlatform()
    {
        AppEnvironment env = Env;
        if (env.IsEditor)
        {
            return "Android";
        }
        return env.PlatformName ?? string.Empty;
    }

    // Replaced whole, never truncated in place: the cache "version.json" goes through here, and a crash
    // halfway must leave the old manifest rather than half a new one. A missing folder stays a failure.
    public static void WriteFile(string file, string str)
    {
        // The encoding sits inside the try as well, so a null text is logged like a disk failure;
        // the caller gets no sign of either.
        try
        {
            AtomicFile.Write(file, s_utf8NoBom.GetBytes(str), createFolder: false);
        }
        catch (Exception e)
        {
            LogError(file + ":" + Describe(e));
        }
    }

    public static async Task WriteFileAsync(string file, string str)
    {
        try
        {
            // Encoding runs on the caller's thread before the first await; only the disk work
            // moves to the pool. The returned task completes normally even when the write fails.
            byte[] bytes = s_utf8NoBom.GetBytes(str);
            await Task.Run(() => AtomicFile.Write(file, bytes, createFolder: false));
        }
        catch (Exception e)
        {
            LogError(file + ":" + Describe(e));
        }
    }

    public static string ReadFile(string path)
    {
        // A missing file and an empty one both give "", so callers that must tell them apart need
        // their own check. Other read failures are thrown.
        if (!File.Exists(path))
        {
            return string.Empty;
        }
        // Detects a byte-order mark of another Unicode encoding; UTF-8 otherwise.
        return File.ReadAllText(path, Encoding.UTF8);
    }

    /// <summary>
    /// Writes one "key:value" line per pair. A line feed inside a value would split its line, so it
    /// becomes "{nn}", the mark dbcl.get turns back: key "a" with "x", line feed, "y" is written as
    /// "a:x{nn}y". Keys are written unchanged.
    /// </summary>
    public static void save_file(string path, Dictionary<string, string> dict)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            using var writer = new StreamWriter(stream, s_utf8NoBom);
            string lineEnd = Env.LineEnding;
            foreach (KeyValuePair<string, string> pair in dict)
            {
                if (pair.Value == null)
                {
                    // Names the key in the log, which a plain null dereference would not. The
                    // catch below takes it, so the caller does not see it.
                    throw new ArgumentNullException(nameof(dict), "no value for key " + pair.Key);
                }
                writer.Write(pair.Key + ":" + pair.Value.Replace("\n", "{nn}") + lineEnd);
            }
        }
        catch (Exception e)
        {
            Log(Describe(e));
        }
    }

    /// <summary>
    /// Shares read and write access, so the length can be read while another handle is writing. A
    /// missing file throws.
    /// </summary>
    public static long getfilesize(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return stream.Length;
    }

    public static string md5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return ToHex(MD5.HashData(Encoding.UTF8.GetBytes(source)));
    }

    public static string Md5Encrypt(string str) => md5(str);

    /// <summary>
    /// Hashes from the stream, so the file is not loaded whole. Whatever goes wrong reaches the
    /// caller as an IOException with the cause inside.
    /// </summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return ToHex(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// Null gives "", whereas an empty array is hashed and gives 32 digits like other input.
    /// </summary>
    public static string md5file(byte[]? file)
    {
        if (file == null)
        {
            return string.Empty;
        }
        return ToHex(MD5.HashData(file));
    }

    public static void Log(string str) => EngineHost.Current.Log.Info(str);

    public static void LogWarning(string str) => EngineHost.Current.Log.Warning(str);

    public static void LogError(string str) => EngineHost.Current.Log.Error(str);

    /// <summary>A failure's kind, message and origin, as logged everywhere in the launcher.</summary>
    internal static string Describe(Exception e) => e.ToString();

    /// <summary>
    /// Two lower-case digits per byte, so a 16-byte MD5 gives 32 characters. An ordinal comparison
    /// with an upper-case digest would fail.
    /// </summary>
    private static string ToHex(byte[] digest) => Convert.ToHexStringLower(digest);
}
