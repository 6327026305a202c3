using Engine.Display;
using Engine.Storage;
using Launcher.Boot;

namespace Launcher.Tests.Support;

/// <summary>What the one start of the launcher sets up, the same for the executable, the step host and the fixtures.</summary>
public sealed class LauncherBootTests
{
    [Fact]
    public void The_start_sets_the_statics_from_the_settings_and_the_host()
    {
        using LauncherTestHost t = LauncherTestHost.Boot(o => o.Language = DeviceLanguage.Korean);

        Assert.Same(RepositorySettings.Value, GameData.Settings);
        Assert.Equal(RepositorySettings.Value.SocketAddress, AppConst.SocketAddress);
        Assert.NotEqual("", AppConst.SocketAddress);
        Assert.Equal(Path.Combine(t.Folder, "keys", "secrets.key"), GameData.KeyFilePath);
        Assert.Equal(DeviceLanguage.Korean, ConfigData.m_sys_language);
        Assert.Same(t.Host, GameManagerL._instance!.Host);
    }

    [Fact]
    public void A_test_hosts_headless_display_is_the_offscreen_screen_of_the_executables_headless_run()
    {
        using LauncherTestHost t = LauncherTestHost.Boot();
        var headless = (HeadlessDisplay)t.Host.Display;
        LauncherStatics.Reset();
        using LauncherBoot offscreen = LauncherBoot.Start(new LauncherBootOptions
        {
            ContentFolder = ShippedScene.ContentFolder,
            Settings = RepositorySettings.Value,
            DataFolder = Path.Combine(t.Folder, "offscreen"),
            Host = TestHostOptions.Create(Path.Combine(t.Folder, "offscreen"), new FakeClock(), _ => { }),
            Platform = LauncherPlatform.Offscreen,
            InstallMainThreadContext = false,
        });
        IDisplayControl screen = offscreen.Host.Display;

        Assert.Equal((screen.ScreenWidth, screen.ScreenHeight), (headless.ScreenWidth, headless.ScreenHeight));
        Assert.Equal(screen.CurrentResolution, headless.CurrentResolution);
        Assert.Equal(screen.SupportedResolutions, headless.SupportedResolutions);
        Assert.Equal((LauncherBootOptions.ScreenWidth, LauncherBootOptions.ScreenHeight), (screen.ScreenWidth, screen.ScreenHeight));
        Assert.Equal(new DisplayInfo(0, "headless", 0, 0, screen.ScreenWidth, screen.ScreenHeight), Assert.Single(headless.Displays));
    }
}
