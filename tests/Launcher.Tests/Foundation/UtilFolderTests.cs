/*
 * Checks which folders, URLs and names Util reports on different platforms and channels, and how
 * it spells the path of a scene transform. The platform tests build a host through OnPlatform,
 * which sets three distinct folders, so the expected string shows which folder was used. Tests
 * that depend on the channel then call SelectChannel, which wakes a Channelselect component, and
 * read Util.DataPath afterwards. The host has to exist before either step and is disposed when the
 * test method ends.
 */
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;
using Launcher.Tests.Support;

namespace Launcher.Tests.Foundation;

public sealed class UtilFolderTests
{
    // Folders are set to /p (persistent), /s (streaming) and /a/b/app (application data).
    public static TheoryData<PlatformKind, bool, Channel, string> DataPathRows => new()
    {
        { PlatformKind.Android, false, Channel.INNERWEB, "/p/sulpa/" },
        { PlatformKind.IPhonePlayer, false, Channel.AppleChina, "/p/sulpa/" },
        { PlatformKind.UniversalWindowsPlayer, true, Channel.UWP, "/p/sulpa/" },
        { PlatformKind.WindowsPlayer, false, Channel.STOVE, "/p/sulpa/" },
        { PlatformKind.WindowsPlayer, false, Channel.Steam, "/s/" },
        { PlatformKind.WindowsPlayer, false, Channel.INNERWEB, "/s/" },
        { PlatformKind.OSXEditor, false, Channel.INNERWEB, "/a/b/sulpa/" },
        { PlatformKind.UniversalWindowsPlayer, false, Channel.UWP, "/p/" },
        { PlatformKind.WindowsEditor, false, Channel.INNERWEB, "c:/sulpa/" },
        { PlatformKind.LinuxPlayer, false, Channel.INNERWEB, "/p/sulpa/" },
        { PlatformKind.OSXPlayer, false, Channel.INNERWEB, "/p/sulpa/" },
    };

    /// <summary>
    /// On WindowsPlayer the channel decides: STOVE gives the persistent folder plus sulpa, while
    /// Steam and INNERWEB give the streaming folder. On UniversalWindowsPlayer the handheld flag
    /// decides whether sulpa is appended.
    /// </summary>
    [Theory]
    [MemberData(nameof(DataPathRows))]
    public void DataPathFollowsThePlatformRows(PlatformKind platform, bool handheld, Channel channel, string expected)
    {
        using LauncherTestHost t = OnPlatform(platform, handheld);
        SelectChannel(channel);

        Assert.Equal(expected, Util.DataPath);
        int errors = t.Log.Count(LogType.Error);
        // The non-handheld UniversalWindowsPlayer row still returns a path, "/p/", but must log
        // exactly one error. The other rows must log none.
        Assert.Equal(platform == PlatformKind.UniversalWindowsPlayer && !handheld ? 1 : 0, errors);
    }

    [Fact]
    public void DataPathBeforeTheSelectionWakesUsesTheDefaultChannel()
    {
        using LauncherTestHost t = OnPlatform(PlatformKind.WindowsPlayer, false);

        // No Channelselect has woken yet, so this read falls back to the default channel. The
        // second read must change to the STOVE folder, which proves that the first answer is not
        // kept.
        Assert.Equal("/s/", Util.DataPath);
        SelectChannel(Channel.STOVE);
        Assert.Equal("/p/sulpa/", Util.DataPath);
    }

    [Theory]
    [InlineData(PlatformKind.IPhonePlayer, "file:///a/b/app/Raw/", "/a/b/app/Raw/")]
    [InlineData(PlatformKind.Android, "/s/", "jar:file:///a/b/app!/assets/")]
    [InlineData(PlatformKind.LinuxPlayer, "file:///s/", "/s/")]
    [InlineData(PlatformKind.WindowsPlayer, "file:///s/", "/s/")]
    public void PackagedFolderAsUrlAndAsPath(PlatformKind platform, string url, string path)
    {
        using LauncherTestHost t = OnPlatform(platform, false);

        // On Android the two results differ in the reverse way to the other rows: AppContentPath
        // gives the bare folder and StreamingAssets gives the jar: address.
        Assert.Equal(url, Util.AppContentPath());
        Assert.Equal(path, Util.StreamingAssets());
    }

    [Theory]
    [InlineData(PlatformKind.Android, false, "Android")]
    [InlineData(PlatformKind.IPhonePlayer, false, "IPhonePlayer")]
    [InlineData(PlatformKind.WindowsPlayer, false, "WindowsPlayer")]
    [InlineData(PlatformKind.LinuxPlayer, false, "LinuxPlayer")]
    [InlineData(PlatformKind.WindowsEditor, true, "Android")]
    public void PlatformNameIsAndroidInsideTheEditor(PlatformKind platform, bool editor, string expected)
    {
        using LauncherTestHost t = OnPlatform(platform, false, editor);

        // The editor flag outranks the platform: WindowsEditor with the flag set gives "Android",
        // not its own name.
        Assert.Equal(expected, Util.GetPlatform());
    }

    [Fact]
    public void PrepathListsTheObjectAndItsAncestorsFromTheRoot()
    {
        using var t = new LauncherTestHost();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);

        Assert.Equal("A/B/C/", Util.GetPrepath(c.Transform));
        Assert.Equal("", Util.GetPrepath(null));
    }

    /// <summary>
    /// The preference file gets a fresh GUID in its name, so tests share no stored preferences. The
    /// application folder has several segments to show whether the last one is dropped: OSXEditor
    /// expects "/a/b/sulpa/", while IPhonePlayer keeps it in "/a/b/app/Raw/".
    /// </summary>
    private static LauncherTestHost OnPlatform(PlatformKind platform, bool handheld, bool editor = false) =>
        new(o =>
        {
            o.Platform = platform;
            o.IsEditor = editor;
            o.IsHandheldDevice = handheld;
            o.PersistentDataPath = "/p";
            o.StreamingAssetsPath = "/s";
            o.ApplicationDataPath = "/a/b/app";
            o.PreferenceFilePath = Path.Combine(Path.GetTempPath(), "launcher-test-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        });

    /// <summary>
    /// The object is inactive while the component is added, so the channel is already set when
    /// activation wakes it. Adding it to an active object would wake it with the channel still
    /// unset.
    /// </summary>
    private static void SelectChannel(Channel channel)
    {
        var obj = new SceneObject("select");
        obj.SetActive(false);
        obj.AddComponent<Channelselect>()!.channel = channel;
        obj.SetActive(true);
    }
}
