using System.Net.NetworkInformation;

namespace Engine.Net;

/// <summary>
/// The device's network reachability. On the desktop there is no carrier network: any interface
/// other than loopback that is up counts as a local-area network. Tests and host settings set
/// <see cref="Override"/> to drive offline / carrier / local-area changes.
/// </summary>
public sealed class NetworkStatus
{
    private readonly Func<bool> _hasUsableInterface;

    public NetworkStatus()
        : this(HasNonLoopbackInterfaceUp)
    {
    }

    /// <summary>Uses <paramref name="hasUsableInterface"/> in place of the interface scan.</summary>
    public NetworkStatus(Func<bool> hasUsableInterface)
    {
        ArgumentNullException.ThrowIfNull(hasUsableInterface);
        _hasUsableInterface = hasUsableInterface;
    }

    /// <summary>When set, <see cref="Current"/> reports this value instead of probing.</summary>
    public NetworkState? Override { get; set; }

    public NetworkState Current => Override ?? (_hasUsableInterface() ? NetworkState.LocalArea : NetworkState.Offline);

    private static bool HasNonLoopbackInterfaceUp()
    {
        foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            {
                return true;
            }
        }

        return false;
    }
}
