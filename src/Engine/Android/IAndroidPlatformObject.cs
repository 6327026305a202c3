namespace Engine.Android;

/// <summary>An object of the Android platform made by class name; release it with <see cref="IDisposable.Dispose"/>.</summary>
public interface IAndroidPlatformObject : IDisposable
{
    long CallLong(string method);
}
