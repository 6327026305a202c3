using System.Globalization;
using Engine.Hosting;
using Engine.Net;
using static UpdateServices;

/// <summary>
/// The update-flow controller on the update panel: fetches the channel's server configuration, decides
/// between a new application, a middle step, a low step and the game, and commits each step.
/// The steps, the extraction and the game entry live in their own files of this class.
/// </summary>
public partial class HotUpdate : Behaviour
{
    public UILabel? m_desc;
    public UISlider? m_slider;
    public float slidervalue;
    public UILabel? m_value;
    public UILabel? m_speed;
    public UILabel? m_version;
    public long size;
    public long tempsize;
    public List<string> zips = new List<string>();
    public int[] progress = new int[1];
    public int[] progress2 = new int[1];
    public byte[]? bytes;
    public string? m_path;
    public string? m_delete_path;
    public bool canliuliangdownload;
    public string zippath = "";
    public ResourcesManagerL? ResourcesManager;
    public GameConfig? localGameConfig;
    public GameConfig? tempGameConfig;
    public GameConfig? remoteGameConfig;
    public int numupdate;
    public List<string> downloadPath = new List<string>();
    public FunctionManagerL? functionManager;
    public WebRequest? m_velmoWebRequest;
    public int m_web_connectcount;
    public int m_web_connectmax = 3;
    public bool download_break;
    public float startTime;
    public float downloadSpeed;
    public int numFileLoad;
    public FileStream? fs;
    public Routine? _get_web_file;
    public bool uncompress;
    public int vernum;
    public int Networknum = -1;

    protected override void OnEnabled()
    {
        try
        {
            Networknum = (int)Host.Network.Current;
            init();
            if (Channelselect.Instance.channel != Channel.INNERWEB)
            {
                CheckVersion();
            }
            else
            {
                // The activity answers later through the bridge, which then sends "istoAndroidCheckVersion" here.
                Bridge.ToAndroidCheckVersion();
            }
        }
        catch (Exception e)
        {
            FlowFailed(e);
        }
    }

    protected override void OnFrame()
    {
        if (m_velmoWebRequest is not null)
        {
            set_slider();
        }
        else if (uncompress)
        {
            set_zip_progress();
        }

        UpdateVersionLabel();
        WatchNetwork();
    }

    public void istoAndroidCheckVersion()
    {
        CheckVersion();
    }

    private void init()
    {
        ResourcesManager = GameManagerL._instance?.ResourcesManager;
        update_slider(0);
        if (m_value is not null)
        {
            m_value.text = "0%";
        }

        m_web_connectcount = 0;
        SetSpeedLineShown(false);
        ApplyAppleRow();
        GameData.Instance.m_oss_url = Bridge.get_url();
    }

    private void CheckVersion()
    {
        GameData data = GameData.Instance;
        localGameConfig = data.localGameConfig;
        tempGameConfig = data.tempGameConfig;
        remoteGameConfig = data.remoteGameConfig;
        ShowStatus(FormatText("20823"));
        game_info();
    }

    // The Apple channels keep the region's endpoints, whatever row an earlier start applied.
    private static void ApplyAppleRow()
    {
        GameData data = GameData.Instance;
        if (data.is_Apple)
        {
            data.switch_channel(data.which_big_server != 0 ? Channel.AppleGlobal : Channel.AppleChina);
        }
    }

    private static MtaK4vL Bridge => MtaK4vL._instance
        ?? throw new InvalidOperationException("the Android bridge (MtaK4vL) has not woken on \"main\"; the update flow cannot reach its addresses");

    private void ShowStatus(string text)
    {
        if (m_desc is not null)
        {
            m_desc.text = text;
        }

        Host.FramePhase = _statusId ?? Host.FramePhase;
        _statusId = null;
    }

    // The first text id of a status line names the phase in the frame statistics.
    private string? _statusId;

    private string FormatText(string id, params object[] args)
    {
        _statusId ??= id;
        return UpdateServices.FormatText(id, args);
    }

    private void SetSpeedLineShown(bool shown)
    {
        if (m_speed is not null)
        {
            m_speed.Object.SetActive(shown);
        }
    }
}
