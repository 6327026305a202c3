/*
 * Runs LauncherBoot.Start and checks the process-wide statics it fills, the way its failures come
 * out, and the screen size it gives. Two tests start through LauncherTestHost.Boot, whose Dispose
 * empties the statics and deletes the temporary folder. The failure test calls Start directly, so
 * it resets the statics before each start and cleans up itself. The statics belong to the process,
 * so another start running at the same time would overwrite what these tests assert.
 */
using Engine.Display;
using Engine.Hosting;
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

        // Same, not Equal: Boot passes the cached RepositorySettings.Value when given no settings,
        // so identity shows the start stored that very object.
        Assert.Same(RepositorySettings.Value, GameData.Settings);
        Assert.Equal(RepositorySettings.Value.SocketAddress, AppConst.SocketAddress);
        Assert.NotEqual("", AppConst.SocketAddress);
        // Boot passes only DataFolder; the start derives the key path beneath it.
        Assert.Equal(Path.Combine(t.Folder, "keys", "secrets.key"), GameData.KeyFilePath);
        // LauncherStatics.Reset leaves ChineseSimplified here, so Korean can only have come from
        // the host options.
        Assert.Equal(DeviceLanguage.Korean, ConfigData.m_sys_language);
        Assert.Same(t.Host, GameManagerL._instance!.Host);
        // The host is made on a worker while the window opens; the start hands it to the thread that called it.
        Assert.True(t.Host.IsMainThread);
        Assert.Same(t.Host, EngineHost.Current);
    }

    [Fact]
    public void A_start_that_fails_says_why_as_it_would_on_one_thread()
    {
        string folder = Directory.CreateTempSubdirectory("launcher-boot-").FullName;
        try
        {
            string settings = Path.Combine(folder, "settings.json");
            File.WriteAllText(settings, "{ not json");
            int hostsMade = 0;
            // Settings and SettingsPath are never both set: a path forces the start to read that
            // file, while null hands over loaded settings so the start gets as far as making the
            // host.
            LauncherBootOptions Options(string? settingsPath, Action<EngineHost> hostMade, string? content = null) => new()
            {
                ContentFolder = content ?? ShippedScene.ContentFolder,
                Settings = settingsPath is null ? RepositorySettings.Value : null,
                SettingsPath = settingsPath,
                DataFolder = folder,
                Host = TestHostOptions.Create(folder, new FakeClock(), _ => { }),
                Platform = LauncherPlatform.Headless,
                InstallMainThreadContext = false,
                HostMade = hostMade,
            };

            // Unreadable settings: no host is made for them.
            LauncherStatics.Reset();
            // The hook only counts, so a count of zero shows the start threw before reaching it.
            var unreadable = Assert.Throws<LauncherBootException>(() => LauncherBoot.Start(Options(settings, _ => hostsMade++)));
            Assert.False(unreadable.Reported);
            Assert.Equal(0, hostsMade);

            // A failure while the host is made on the worker comes out as itself, and the host is let go.
            LauncherStatics.Reset();
            // A failed Start returns nothing, so the hook's argument is the only way to reach the
            // host and check its disposal.
            EngineHost? made = null;
            // Assert.Throws wants the exact type, so an AggregateException from the worker would
            // fail here.
            var failed = Assert.Throws<InvalidOperationException>(() => LauncherBoot.Start(Options(null, host =>
            {
                made = host;
                throw new InvalidOperationException("the hook failed");
            })));
            Assert.Equal("the hook failed", failed.Message);
            Assert.True(made!.IsDisposed);

            // A scene that cannot be built, on the worker while the window opens, is reported as its load would be.
            LauncherStatics.Reset();
            string content = Path.Combine(folder, "content");
            Directory.CreateDirectory(Path.Combine(content, "Scenes"));
            // Well-formed JSON naming an unknown component type, so the failure comes from the
            // scene's content and its name can be traced into the message and the log.
            File.WriteAllText(Path.Combine(content, "Scenes", "launcher.scene.json"),
                """{ "name": "launcher", "objects": [ { "name": "main", "components": [ { "type": "NoSuchPart" } ] } ] }""");
            Engine.Diagnostics.LogRecorder? log = null;
            var unbuilt = Assert.Throws<LauncherBootException>(() => LauncherBoot.Start(Options(null, host =>
            {
                made = host;
                log = host.Log.Record();
            }, content)));
            Assert.True(unbuilt.Reported);
            Assert.StartsWith("the launcher's scene cannot be loaded: ", unbuilt.Message, StringComparison.Ordinal);
            Assert.Contains("NoSuchPart", unbuilt.Message, StringComparison.Ordinal);
            Assert.IsType<Engine.Scenes.SceneDocumentException>(unbuilt.InnerException);
            Assert.Contains(log!.Entries, e => e.Type == Engine.Diagnostics.LogType.Exception && e.Message.Contains("NoSuchPart", StringComparison.Ordinal));
            Assert.True(made.IsDisposed);
        }
        finally
        {
            // Runs even when an assertion fails, so no half-finished start leaks into the next
            // test.
            LauncherStatics.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_test_hosts_headless_display_is_the_offscreen_screen_of_the_executables_headless_run()
    {
        using LauncherTestHost t = LauncherTestHost.Boot();
        var headless = (HeadlessDisplay)t.Host.Display;
        // The first host stays alive; only the statics are emptied, so the second start begins
        // fresh. Disposal runs in reverse: offscreen goes first, then t deletes the folder that
        // holds offscreen's data.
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
        // Ties the size to the constants, so the two displays cannot pass by agreeing on a wrong
        // one.
        Assert.Equal((LauncherBootOptions.ScreenWidth, LauncherBootOptions.ScreenHeight), (screen.ScreenWidth, screen.ScreenHeight));
        Assert.Equal(new DisplayInfo(0, "headless", 0, 0, screen.ScreenWidth, screen.ScreenHeight), Assert.Single(headless.Displays));
    }
}
