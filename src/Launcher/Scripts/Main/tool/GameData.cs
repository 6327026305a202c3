/*
 * Holds the state that the start-up code, the update flow and the game share through one lazily
 * created instance. The constructor fills in versions and endpoints from the build settings and
 * the resource version, so the settings must be set before the first access. At start-up the
 * manager then calls load, setlanguage and switch_channel in that order: the language comes from
 * the loaded account, and the channel row replaces the default endpoints. Fields are public and
 * changed in place by other classes, so a reader sees whatever the last step left there.
 */
using System.Numerics;
using System.Xml;
using System.Xml.Linq;
using Launcher.Configuration;
using Engine.Hosting;

/// <summary>
/// The process-wide state record the launcher's parts and the game module share. Created with its
/// defaults on first use and kept for the life of the process; main thread only.
/// </summary>
public partial class GameData
{
    public static GameData? _instance;
    /// <summary>
    /// The leading slash is the separator: the save path is the persistent data folder with this
    /// name appended directly.
    /// </summary>
    public const string m_save_name = "/kolt.sav";

    public int AppVersion;
    /// <summary>
    /// Starts as the default version and is replaced at start-up by the cache folder's manifest
    /// when that one is usable.
    /// </summary>
    public GameConfig localGameConfig;
    public GameConfig remoteGameConfig;
    public GameConfig remoteResConfig;
    public GameConfig tempGameConfig;
    public e_language m_language = e_language.Simplified;
    /// <summary>
    /// After load this is the first entry of m_save_datas, so edits to it are saved with the list.
    /// With an empty list it is a detached new record, which save does not write.
    /// </summary>
    public save_data m_save_data = new save_data();
    public List<save_data> m_save_datas = new List<save_data>();
    public int m_testchannelid = 0;
    public int m_test = 0;
    public int m_review = 0;
    public int m_kc = 0;
    public string m_load_apk_url = "";
    public string m_load_res_url = "";
    public string m_load_assets_url = "";
    public string? m_gonggao = null;
    public bool m_re_login = false;
    public string m_platform = "Android";
    public XElement? m_doc = null;
    public channel? m_current_chanel = null;
    public List<server_list> m_server_list = new List<server_list>();
    public List<tunnel_list> m_tunnel_lists = new List<tunnel_list>();
    public List<string> m_tunnel_list = new List<string>();
    public List<string> m_whitelist = new List<string>();
    public List<post_zd> m_postzd_list = new List<post_zd>();
    public string m_account_url;
    public string m_sdk_url = "";
    public string m_real_url = "";
    public string m_idfa_url = "";
    public int m_re_char_ge = 1111;
    public int m_grade = 0;
    public bool is_webError = false;
    public string m_price = "";
    public string m_kc_code = "";
    public string m_kc_code1 = "";
    public ulong m_kc_time1 = 0;
    public bool is_new = false;
    public string isChannelChangeAccountData = "no";
    public bool isVistor = false;
    public bool isTapTap = false;
    public bool isGoogle = false;
    public bool isOnestore = false;
    public bool is_Apple = false;
    public bool isForcePolicy = false;
    public bool isVeriryRealName = false;
    public bool isVelmoRecord = false;
    public bool islogerror = false;
    public int realNameHide = 0;
    public int vistorTimeWarning = 60;
    public long vistorShowTick = 0;
    public int real_name_age = 0;
    public string? real_name_time = null;
    public string? real_name_pi = null;
    public bool real_name_loginout = false;
    /// <summary>
    /// For Apple channels, 0 when the country equals the_const_region, otherwise 1; a non-empty
    /// region in the first saved account overrides that, with "china" giving 0.
    /// </summary>
    public int which_big_server = 0;
    public string the_const_region = "CN";
    public string WebUrl;
    public string WebUrl2;
    public string m_appid;
    public string m_channelid;
    public string m_appkey;
    public string m_chanel = "test";
    public string m_present_key;
    public string? m_oss_url = null;
    public bool m_logout = false;

    public GameData()
    {
        // Throws while the settings are unset; _instance then stays null, so a later access
        // constructs again.
        BuildSettings settings = Settings;
        int resVer = Channelselect.Instance.mResVer;
        AppVersion = resVer;
        // Each manifest gets its own object because start-up code edits them in place; a shared
        // one would change the others too.
        localGameConfig = InstalledDefault(resVer);
        remoteGameConfig = InstalledDefault(resVer);
        remoteResConfig = InstalledDefault(resVer);
        tempGameConfig = new GameConfig();
        m_account_url = settings.DefaultAccountUrl;

        // Only the identifiers come from this row; the URLs are the build defaults until
        // switch_channel runs.
        ChannelSettings first = settings.GetChannel((int)Channel.INNERWEB);
        WebUrl = settings.DefaultBaseUrl;
        WebUrl2 = settings.DefaultBaseUrl;
        m_appid = first.ApplicationId;
        m_channelid = first.ChannelId;
        m_appkey = first.ApplicationKey;
        m_present_key = settings.PresentKey;
    }

    public static GameData Instance => _instance ??= new GameData();

    /// <summary>Applies the endpoint row of <paramref name="_channel"/>; a value outside the table changes nothing.</summary>
    public void switch_channel(Channel _channel)
    {
        int row = (int)_channel;
        // Rows 0 to 18 are accepted, so a channel numbered 19 would be ignored until this bound is
        // raised.
        if (row < 0 || row > 18)
        {
            return;
        }

        // A build whose settings lack a row of the table is broken: say which row.
        ChannelSettings settings = Settings.GetChannel(row);

        // The row was fetched before any assignment, so a failed lookup leaves the previous
        // endpoint set whole.
        WebUrl = settings.BaseUrl;
        WebUrl2 = settings.FallbackBaseUrl;
        m_appid = settings.ApplicationId;
        m_channelid = settings.ChannelId;
        m_appkey = settings.ApplicationKey;
        m_chanel = settings.PathWord;
    }

    public void setlanguage()
    {
        Util.Log(EngineHost.Current.Environment.SystemLanguage.ToString());
        // The saved value is one below the enum's: a stored 0 selects the member with value 1.
        m_language = (e_language)(m_save_data.m_text_language + 1);
        Util.Log(m_language.ToString());
    }

    /// <summary>
    /// Scans in list order, so the first of duplicate ids wins; null means no entry matches.
    /// </summary>
    public server_list? get_serverlist(int serverid)
    {
        foreach (server_list entry in m_server_list)
        {
            if (entry.m_id == serverid)
            {
                return entry;
            }
        }

        return null;
    }

    public Quaternion get_gyroscope() => EngineHost.Current.Gyroscope.Attitude;

    /// <summary>
    /// For resVer 7 this gives 7.0.1 with an empty file list and no themd5.
    /// </summary>
    private static GameConfig InstalledDefault(int resVer)
    {
        return new GameConfig { bigVersion = resVer, middleVersion = 0, lowVersion = 1 };
    }
}
