using Engine.Input;

namespace Engine.Hosting;

public sealed partial class EngineHost
{
    private Gyroscope? _gyroscope;

    /// <summary>The attitude sensor; the identity rotation where the device has none.</summary>
    public Gyroscope Gyroscope
    {
        get => _gyroscope ??= new Gyroscope();
        set => _gyroscope = value ?? throw new ArgumentNullException(nameof(value));
    }
}
