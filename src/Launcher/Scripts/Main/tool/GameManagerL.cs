using Engine.Hosting;

/// <summary>
/// The start-up manager on the root object "main"; other parts reach the scene's resource manager and text
/// tables through its instance.
/// </summary>
public class GameManagerL : Behaviour
{
    public SceneObject? updatego;
    public static GameManagerL? _instance;
    public ConfigManagerLoadr? ConfigManager;
    public ResourcesManagerL? ResourcesManager;

    protected override void OnWake()
    {
        _instance = this;
    }

    protected override void OnStart()
    {
    }
}
