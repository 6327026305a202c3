using System.Collections;
using Engine.Hosting;
using Engine.Net;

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
}
