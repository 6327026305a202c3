/*
 * Checks what a bridge hands to an Android activity and what it hands back, with a recording fake
 * in place of a device. Answers and failures are set on the fake, calls go through the bridge, and
 * the results are then compared with the calls and objects the fake kept. The tests share no
 * state, since the fakes and bridges are built inside the test methods. A bridge built with no
 * activity is also covered, and must fail the same way for property reads, calls and object
 * creation.
 */
using Engine.Android;

namespace Engine.Tests.Android;

public sealed class AndroidBridgeTests
{
    /// <summary>
    /// The cases are delegates, so the exception is raised inside the assertion and not while the
    /// data is gathered.
    /// </summary>
    public static TheoryData<string, Action<AndroidBridge>> CallsWithoutHost => new()
    {
        { "activity", b => _ = b.CurrentActivity },
        { "void call", b => b.Call("AppsFlyerPoint", "downloading") },
        { "string call", b => b.CallString("getCountry") },
        { "object", b => b.CreateObject("android.os.StatFs", "/data") },
    };

    [Theory]
    [MemberData(nameof(CallsWithoutHost))]
    public void WithoutHostEveryCallFailsAsNoCurrentActivity(string what, Action<AndroidBridge> call)
    {
        var bridge = new AndroidBridge();
        var e = Assert.Throws<AndroidBridgeException>(() => call(bridge));
        Assert.True(e.Message == "no current activity", what);
        Assert.False(bridge.HasActivity);
    }

    [Fact]
    public void CallsReachTheActivityWithTheirArgumentsAndResults()
    {
        var activity = new FakeAndroidActivity
        {
            ChannelData = "A x ID y P B",
            Country = "CN",
            LanguageCode = "zh",
            StreamerSubChannel = "",
        };
        // A method with no property of its own on the fake gets its answer by name.
        activity.SetResult("custom", "answer");
        var bridge = new AndroidBridge(activity);

        Assert.Equal("A x ID y P B", bridge.CallString("switch_channel"));
        Assert.Equal("CN", bridge.CallString("getCountry"));
        Assert.Equal("zh", bridge.CallString("Getlanager"));
        // An empty answer must come back as an empty string; only unset channel data comes back as
        // null.
        Assert.Equal("", bridge.CallString("getzbchannel"));
        Assert.Equal("answer", bridge.CallString("custom"));
        bridge.Call("onXmlData", 3, "acc", "", null, "apk");
        // A lone null binds to the whole argument array, not to one null element, so the call must
        // be recorded with no arguments.
        bridge.Call("ToAndroidCheckVersion", null);

        AndroidCall xml = Assert.Single(activity.CallsTo("onXmlData"));
        Assert.Equal(new object?[] { 3, "acc", "", null, "apk" }, xml.Args);
        Assert.Empty(Assert.Single(activity.CallsTo("ToAndroidCheckVersion")).Args);
        // Five string calls and two void calls make seven.
        Assert.Equal(7, activity.Calls.Count);
    }

    [Fact]
    public void UnsetChannelDataAnswersNoneAndUnknownStringMethodFails()
    {
        var bridge = new AndroidBridge(new FakeAndroidActivity());
        Assert.Null(bridge.CallString("switch_channel"));
        Assert.Contains("no such method", Assert.Throws<AndroidBridgeException>(() => bridge.CallString("nope")).Message);
    }

    [Fact]
    public void FailuresOnDemandAreRecordedThenThrownUntilStopped()
    {
        var activity = new FakeAndroidActivity { Country = "KR" };
        var bridge = new AndroidBridge(activity);
        var custom = new InvalidOperationException("store gone");
        activity.FailOn("getCountry");
        activity.FailOn("tapupdate", custom);

        Assert.Throws<AndroidBridgeException>(() => bridge.CallString("getCountry"));
        // The given exception must surface as the same instance, not wrapped in a bridge
        // exception.
        Assert.Same(custom, Assert.Throws<InvalidOperationException>(() => bridge.Call("tapupdate")));
        // Both calls threw, yet both are listed, so recording comes before the failure.
        Assert.Equal(["getCountry", "tapupdate"], activity.Calls.Select(c => c.Method));

        activity.StopFailing("getCountry");
        Assert.Equal("KR", bridge.CallString("getCountry"));
    }

    [Fact]
    public void PlatformObjectsComeFromTheFactoryAndAreReleased()
    {
        var activity = new FakeAndroidActivity();
        activity.AddStatFs(blockSize: 4096, availableBlocks: 1000);
        var bridge = new AndroidBridge(activity);

        IAndroidPlatformObject statFs = bridge.CreateObject("android.os.StatFs", "/data/sulpa");
        using (statFs)
        {
            Assert.Equal(4096, statFs.CallLong("getBlockSizeLong"));
            Assert.Equal(1000, statFs.CallLong("getAvailableBlocksLong"));
            // Only the two names that AddStatFs answers work; another name fails even on a live
            // object.
            Assert.Throws<AndroidBridgeException>(() => statFs.CallLong("getFreeBlocks"));
        }

        var made = (FakePlatformObject)Assert.Single(activity.CreatedObjects);
        Assert.True(made.IsDisposed);
        Assert.Equal(new object?[] { "/data/sulpa" }, made.Args);
        // The variable outlives the using block, which lets the test show that a released object
        // refuses further calls.
        Assert.Throws<ObjectDisposedException>(() => statFs.CallLong("getBlockSizeLong"));
        Assert.Contains("no such class", Assert.Throws<AndroidBridgeException>(() => bridge.CreateObject("android.os.Other")).Message);
    }
}
