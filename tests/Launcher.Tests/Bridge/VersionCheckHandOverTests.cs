using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;

namespace Launcher.Tests.Bridge;

public sealed class VersionCheckHandOverTests
{
    private const string Answer = "re_char_ge_android_CheckVersion";

    [Theory]
    [MemberData(nameof(Platforms.NotAndroid), MemberType = typeof(Platforms))]
    public void OffAndroidThePanelGetsTheCheckAtOnce(PlatformKind platform)
    {
        using var s = new BridgeScene(platform);
        PanelProbe panel = s.AddPanel();

        s.Bridge.ToAndroidCheckVersion();

        Assert.Equal([(0, true)], panel.Received);
        Assert.Empty(s.Activity.Calls);
        Assert.Empty(s.T.Log.Entries);
    }

    [Theory]
    [InlineData(PlatformKind.WindowsEditor, 1)]
    [InlineData(PlatformKind.OSXEditor, 1)]
    [InlineData(PlatformKind.WindowsPlayer, 0)]
    [InlineData(PlatformKind.LinuxPlayer, 0)]
    [InlineData(PlatformKind.IPhonePlayer, 0)]
    public void OnlyTheEditorFindsAnInactivePanel(PlatformKind platform, int received)
    {
        using var s = new BridgeScene(platform);
        PanelProbe panel = s.AddPanel(active: false);

        s.Bridge.ToAndroidCheckVersion();

        Assert.Equal(received, panel.Received.Count);
        Assert.Empty(s.T.Log.Entries);
    }

    [Theory]
    [MemberData(nameof(Platforms.NotAndroid), MemberType = typeof(Platforms))]
    public void WithoutAPanelNothingHappens(PlatformKind platform)
    {
        using var s = new BridgeScene(platform);
        new SceneObject("GUI").Transform.SetParent(s.Main.Transform);

        s.Bridge.ToAndroidCheckVersion();
        s.T.Host.RunFrames(2);

        Assert.Empty(s.Activity.Calls);
        Assert.Empty(s.T.Log.Entries);
    }

    [Fact]
    public void OnAndroidThePanelWaitsForTheActivitysAnswerDeliveredOnALaterFrameOnTheMainThread()
    {
        using var s = new BridgeScene(PlatformKind.Android);
        PanelProbe panel = s.AddPanel();
        s.T.Host.RunFrames(3);
        s.Activity.SetHandler("ToAndroidCheckVersion", _ =>
        {
            // The activity answers from its own thread.
            Task.Run(() => s.Activity.SendLater("main", Answer, "")).Wait();
            return null;
        });

        s.Bridge.ToAndroidCheckVersion();

        Assert.Equal(["ToAndroidCheckVersion"], s.Activity.Calls.Select(c => c.Method));
        Assert.Equal(["ExcuteAndroidMethod: ToAndroidCheckVersion"], s.Lines(LogType.Log));
        Assert.Empty(panel.Received);

        s.T.Host.RunFrames(2);

        Assert.Equal([(4, true)], panel.Received);
        Assert.Empty(s.T.Errors);
    }

    [Fact]
    public void OnAndroidWithoutAnAnswerThePanelNeverHearsOfIt()
    {
        using var s = new BridgeScene(PlatformKind.Android);
        PanelProbe panel = s.AddPanel();

        s.Bridge.ToAndroidCheckVersion();
        s.T.Host.RunFrames(5);

        Assert.Empty(panel.Received);
    }

    [Fact]
    public void EveryAnswerReachesThePanelEvenAnInactiveOne()
    {
        using var s = new BridgeScene(PlatformKind.Android);
        PanelProbe panel = s.AddPanel(active: false);

        s.Activity.SendLater("main", Answer, "first");
        s.Activity.SendLater("main", Answer, "second");
        s.T.Host.RunFrame();

        Assert.Equal(2, panel.Received.Count);
    }

    [Fact]
    public void AnAnswerWithNoPanelDoesNothing()
    {
        using var s = new BridgeScene(PlatformKind.Android);

        s.Activity.SendLater("main", Answer, "ok");
        s.T.Host.RunFrames(2);

        Assert.Empty(s.T.Log.Entries);
    }

    [Fact]
    public void AFailedHandOverIsLoggedAndThePanelWaits()
    {
        using var s = new BridgeScene(PlatformKind.Android);
        PanelProbe panel = s.AddPanel();
        s.Activity.FailOn("ToAndroidCheckVersion");

        s.Bridge.ToAndroidCheckVersion();
        s.T.Host.RunFrame();

        Assert.StartsWith("ToAndroidCheckVersion(): ", Assert.Single(s.Lines(LogType.Error)));
        Assert.Empty(panel.Received);
    }
}
