using Engine.Hosting;

/// <summary>
/// Base of a scene component with one process-wide reference to its component, found in the loaded
/// scenes on first request.
/// </summary>
public class QuillSingletonManager<T> : Behaviour
    where T : Behaviour
{
    public static T? instance;

    public static T? GetInstance()
    {
        if (!IsLive(instance))
        {
            instance = EngineHost.Current.Scenes.FindFirstComponent<T>();
        }

        return instance;
    }

    protected override void OnDestroyed()
    {
        instance = null;
    }
}
