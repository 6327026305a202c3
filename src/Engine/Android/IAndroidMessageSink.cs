namespace Engine.Android;

/// <summary>Where the activity posts messages for scene objects. Callable from any thread.</summary>
public interface IAndroidMessageSink
{
    void Post(string objectName, string method, string argument);
}
