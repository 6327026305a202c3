namespace Engine.Android;

/// <summary>A call into the Android host failed: no activity, no such method, or an error on the activity's side.</summary>
public sealed class AndroidBridgeException : Exception
{
    public AndroidBridgeException(string message)
        : base(message)
    {
    }

    public AndroidBridgeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
