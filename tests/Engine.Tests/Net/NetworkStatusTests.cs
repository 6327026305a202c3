/*
 * Checks how NetworkStatus picks its answer: an override wins, otherwise a scan of the interfaces
 * decides and is reused until it is a second old. The scan and the clock are passed in as
 * delegates, so the tests age an answer by changing a local variable instead of waiting.
 */
using System.Net.NetworkInformation;
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class NetworkStatusTests
{
    [Theory]
    [InlineData(true, null, NetworkState.LocalArea)]
    [InlineData(false, null, NetworkState.Offline)]
    [InlineData(true, NetworkState.CarrierData, NetworkState.CarrierData)]
    [InlineData(true, NetworkState.Offline, NetworkState.Offline)]
    [InlineData(false, NetworkState.LocalArea, NetworkState.LocalArea)]
    public void Current_FollowsTheOverrideElseTheInterfaces(bool interfaceUp, NetworkState? setting, NetworkState expected)
    {
        var status = new NetworkStatus(() => interfaceUp) { Override = setting };

        Assert.Equal(expected, status.Current);
    }

    [Fact]
    public async Task Readings_GiveTheLastScanAndAScanOlderThanASecondIsRepeatedOnAWorker()
    {
        int scans = 0;
        bool up = true;
        TimeSpan now = TimeSpan.Zero;
        var status = new NetworkStatus(() =>
        {
            // Rescans run on a worker while the test thread reads the count, hence the interlocked
            // increment.
            Interlocked.Increment(ref scans);
            return up;
        }, () => now);

        Assert.Equal(NetworkState.LocalArea, status.Current);
        up = false;
        // At 0.9 seconds the answer is still fresh, so fifty readings must not add a scan,
        // although the interface is already down.
        now += TimeSpan.FromSeconds(0.9);
        for (int frame = 0; frame < 50; frame++)
        {
            Assert.Equal(NetworkState.LocalArea, status.Current);
        }

        Assert.Equal(1, scans);
        now += TimeSpan.FromSeconds(0.1);
        // The reading that finds the answer a second old still gives it, and has a new scan started.
        Assert.Equal(NetworkState.LocalArea, status.Current);
        await status.Scan();
        Assert.Equal(NetworkState.Offline, status.Current);
        // The stale reading starts the second scan; the awaited call may add a third, depending on
        // timing.
        Assert.InRange(scans, 2, 3);
    }

    [Fact]
    public async Task AFailedFirstScanFailsTheReadingAndALaterFailureKeepsTheLastAnswer()
    {
        int scans = 0;
        TimeSpan now = TimeSpan.Zero;
        // Only the second scan succeeds; the first and third throw.
        var status = new NetworkStatus(() => ++scans == 2 ? true : throw new NetworkInformationException(), () => now);

        Assert.Throws<NetworkInformationException>(() => status.Current);
        // The failed first scan left no answer behind, so this reading scans again and succeeds.
        Assert.Equal(NetworkState.LocalArea, status.Current);
        now += NetworkStatus.RefreshAfter;
        await status.Scan();
        Assert.Equal(3, scans);
        Assert.Equal(NetworkState.LocalArea, status.Current);
    }

    [Fact]
    public void StoredValues_AreThoseTheSaveFileKeeps()
    {
        // The numbers are part of the save format, so reordering the enum would change what a
        // stored value means.
        Assert.Equal([0, 1, 2], new[] { (int)NetworkState.Offline, (int)NetworkState.CarrierData, (int)NetworkState.LocalArea });
    }
}
