namespace Engine.Android;

/// <summary>
/// The host application's current activity, reached by method name. Implementations raise
/// on an unknown method or a failure on the activity's side.
/// </summary>
public interface IAndroidActivity
{
    /// <summary>Called once when a bridge takes the activity; the activity posts its inbound messages there.</summary>
    void Attach(IAndroidMessageSink sink);

    void Call(string method, object?[] args);

    string? CallString(string method, object?[] args);

    IAndroidPlatformObject CreateObject(string className, object?[] args);
}
