using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The device's attitude sensor. Desktops have none, so the attitude stays the identity rotation
/// until a platform (or a test) sets it.
/// </summary>
public sealed class Gyroscope
{
    private Quaternion _attitude = Quaternion.Identity;
    private readonly object _lock = new();

    /// <summary>The current attitude as a rotation; sensors may report it from their own thread.</summary>
    public Quaternion Attitude
    {
        get
        {
            lock (_lock)
            {
                return _attitude;
            }
        }
        set
        {
            lock (_lock)
            {
                _attitude = value;
            }
        }
    }
}
