using Engine.Hosting;

/// <summary>
/// The build's channel selection, set in the launcher scene. The first live selection of the process
/// stays registered; readers before it wakes get a fresh default record each time.
/// </summary>
public class Channelselect : Behaviour
{
    public Channel channel = Channel.INNERWEB;
    public int mResVer = 76;
    public e_language language = e_language.Simplified;

    public static Channelselect? _instance;
    public static Channelselect? _editinstance;

    public static Channelselect Instance
    {
        get
        {
            if (!IsLive(_instance))
            {
                _instance = new Channelselect();
            }
            return _instance!;
        }
    }

    public static Channelselect EditInstance
    {
        get
        {
            if (!IsLive(_editinstance))
            {
                _editinstance = new Channelselect();
            }
            return _editinstance!;
        }
    }

    protected override void OnWake()
    {
        if (IsLive(_instance))
        {
            SceneObject.Destroy(Object!);
            return;
        }
        _instance = this;
        Object!.KeepAcrossSceneLoads();
    }
}
