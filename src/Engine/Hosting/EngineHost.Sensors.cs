using Engine.Input;
using Engine.Net;

namespace Engine.Hosting;

public sealed partial class EngineHost
{
    private Gyroscope? _gyroscope;
    private NetworkStatus? _network;

    /// <summary>The attitude sensor; the identity rotation where the device has none.</summary>
    public Gyroscope Gyroscope
    {
        get => _gyroscope ??= new Gyroscope();
        set => _gyroscope = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The device's network reachability; tests set its override to drive changes.</summary>
    public NetworkStatus Network
    {
        get => _network ??= new NetworkStatus();
        set => _network = value ?? throw new ArgumentNullException(nameof(value));
    }
}
