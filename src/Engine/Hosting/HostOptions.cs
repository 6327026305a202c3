using Engine.Net;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>Everything a host takes from outside: clock, seed, platform, folders, names, language.</summary>
public sealed class HostOptions
{
    /// <summary>Null: the real clock.</summary>
    public IHostClock? Clock { get; set; }

    /// <summary>Null: a seed from the system.</summary>
    public int? RandomSeed { get; set; }

    /// <summary>Auto: the running system's desktop player.</summary>
    public PlatformKind Platform { get; set; }

    /// <summary>Reports the editor of the running system (or the editor <see cref="Platform"/> names); a player platform is then replaced.</summary>
    public bool IsEditor { get; set; }

    /// <summary>For a universal Windows build: whether the device is a handheld.</summary>
    public bool IsHandheldDevice { get; set; }

    public string? PersistentDataPath { get; set; }

    public string? StreamingAssetsPath { get; set; }

    public string? ApplicationDataPath { get; set; }

    public string? ProductName { get; set; }

    public string? CompanyName { get; set; }

    /// <summary>Null: from the current UI culture.</summary>
    public DeviceLanguage? Language { get; set; }

    /// <summary>Null: "prefs.json" in the persistent data folder.</summary>
    public string? PreferenceFilePath { get; set; }

    public bool EchoLogToConsole { get; set; }

    /// <summary>
    /// Log failed tasks that nobody observed. The runtime reports them process-wide, so every host that listens
    /// logs each one; hosts in tests that count log entries may turn this off.
    /// </summary>
    public bool LogUnobservedTaskFailures { get; set; } = true;

    /// <summary>Null: the real network. Tests pass a scripted one that plays its answers on the host's clock.</summary>
    public WebTransport? Transport { get; set; }

    /// <summary>Null: the system browser.</summary>
    public Action<string>? UrlOpener { get; set; }
}
