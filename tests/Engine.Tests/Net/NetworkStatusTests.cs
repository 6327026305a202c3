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
    public void StoredValues_AreThoseTheSaveFileKeeps()
    {
        Assert.Equal([0, 1, 2], new[] { (int)NetworkState.Offline, (int)NetworkState.CarrierData, (int)NetworkState.LocalArea });
    }
}
