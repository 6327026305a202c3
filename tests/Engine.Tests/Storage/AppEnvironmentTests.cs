/*
 * Checks what AppEnvironment derives from HostOptions: platform name, handheld and editor state,
 * line ending and folder paths. It also covers the mapping from cultures to device languages, the
 * filter on URLs and the quit request. Tests of pure derivation build an AppEnvironment through
 * Make or directly, while the URL and quit tests go through a TestHost, because they look at what
 * was opened, logged or raised.
 */
using System.Globalization;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;
using Engine.Tests.Hosting;

namespace Engine.Tests.Storage;

public sealed class AppEnvironmentTests
{
    /// <summary>
    /// The two UniversalWindowsPlayer rows differ only in the device flag, which decides whether
    /// that platform is handheld. Android and IPhonePlayer are handheld with the flag off.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.LinuxPlayer, false, false, "LinuxPlayer", false, "\n")]
    [InlineData(PlatformKind.WindowsPlayer, false, false, "WindowsPlayer", false, "\r\n")]
    [InlineData(PlatformKind.OSXPlayer, false, false, "OSXPlayer", false, "\n")]
    [InlineData(PlatformKind.Android, false, false, "Android", true, "\n")]
    [InlineData(PlatformKind.IPhonePlayer, false, false, "IPhonePlayer", true, "\n")]
    [InlineData(PlatformKind.UniversalWindowsPlayer, false, true, "UniversalWindowsPlayer", true, "\r\n")]
    [InlineData(PlatformKind.UniversalWindowsPlayer, false, false, "UniversalWindowsPlayer", false, "\r\n")]
    [InlineData(PlatformKind.OSXEditor, false, false, "OSXEditor", false, "\n")]
    [InlineData(PlatformKind.WindowsEditor, false, false, "WindowsEditor", false, "\r\n")]
    public void ThePlatformIsWhatTheOptionsSay(PlatformKind kind, bool editorFlag, bool handheldDevice, string name, bool handheld, string lineEnding)
    {
        AppEnvironment env = Make(o =>
        {
            o.Platform = kind;
            o.IsEditor = editorFlag;
            o.IsHandheldDevice = handheldDevice;
        });
        Assert.Equal(name, env.PlatformName);
        Assert.Equal(handheld, env.IsHandheld);
        Assert.Equal(lineEnding, env.LineEnding);
        // The IsEditor option is false in every row, so the two editor rows show that the platform
        // kind alone is enough to make this true.
        Assert.Equal(name.EndsWith("Editor", StringComparison.Ordinal), env.IsEditor);
    }

    [Fact]
    public void TheDesktopDefaultIsTheRunningSystemsPlayerAndNotTheEditor()
    {
        AppEnvironment env = new(new HostOptions(), new LogStream());
        Assert.False(env.IsEditor);
        // The expected name follows the system running the test, with LinuxPlayer for anything
        // that is neither Windows nor macOS.
        Assert.Equal(OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer", env.PlatformName);
        Assert.True(Path.IsPathRooted(env.PersistentDataPath));
    }

    [Fact]
    public void FoldersNeverEndInASlashAndTheDataFolderEndsWithCompanyAndProduct()
    {
        AppEnvironment env = Make(o =>
        {
            // Clears the path that Make has set, so the environment has to work out its own
            // default from the company and product names.
            o.PersistentDataPath = null;
            o.StreamingAssetsPath = "/opt/game/StreamingAssets/";
            o.ApplicationDataPath = "/opt/game/";
        });
        // The options above end in a slash. Code that joins paths by adding its own slash relies
        // on these values having none.
        Assert.Equal("/opt/game/StreamingAssets", env.StreamingAssetsPath);
        Assert.Equal("/opt/game", env.ApplicationDataPath);
        Assert.EndsWith(Path.Combine("TestCompany", "TestProduct"), env.PersistentDataPath, StringComparison.Ordinal);
        Assert.False(env.PersistentDataPath.EndsWith('/'));
    }

    /// <summary>
    /// Chinese needs more than its language code: zh-TW carries no script tag and zh-Hant-HK does,
    /// yet both must give the traditional form.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-TW", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", DeviceLanguage.ChineseTraditional)]
    [InlineData("ja-JP", DeviceLanguage.Japanese)]
    [InlineData("ko-KR", DeviceLanguage.Korean)]
    [InlineData("fr-FR", DeviceLanguage.French)]
    [InlineData("de-DE", DeviceLanguage.German)]
    [InlineData("en-US", DeviceLanguage.English)]
    [InlineData("", DeviceLanguage.Unknown)]
    public void CulturesMapToDeviceLanguages(string culture, DeviceLanguage expected)
    {
        Assert.Equal(expected, DeviceLanguages.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    [Theory]
    [InlineData("https://example.test/agreement", true)]
    [InlineData("http://example.test/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyHttpAndHttpsUrlsAreOpened(string url, bool opened)
    {
        using var t = new TestHost();
        Assert.Equal(opened, t.Host.Environment.OpenUrl(url));
        // A refused URL has to show in three ways: a false result, nothing opened and exactly one
        // logged error. An accepted URL opens once and logs no error.
        Assert.Equal(opened ? 1 : 0, t.OpenedUrls.Count);
        Assert.Equal(opened ? 0 : 1, t.Log.Count(LogType.Error));
    }

    [Fact]
    public void QuitIsObservableAndLeavesTheProcessRunning()
    {
        using var t = new TestHost();
        int raised = 0;
        t.Host.Environment.QuitRequested += () => raised++;
        t.Host.Environment.Quit();
        // A second request, made through the host this time, must not raise the event again.
        t.Host.Quit();
        Assert.True(t.Host.IsQuitting);
        Assert.Equal(1, raised);
        // Passes if no exception is thrown: a frame can still run after quitting.
        t.Host.RunFrame();
    }

    /// <summary>
    /// Sets the defaults first and then runs configure, so a test can override any of them, even
    /// with null. Each call gets its own LogStream.
    /// </summary>
    private static AppEnvironment Make(Action<HostOptions> configure)
    {
        var options = new HostOptions { ProductName = "TestProduct", CompanyName = "TestCompany", PersistentDataPath = "/tmp/x/" };
        configure(options);
        return new AppEnvironment(options, new LogStream());
    }
}
