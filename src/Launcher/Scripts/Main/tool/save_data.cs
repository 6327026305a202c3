/*
 * Holds one account's login details, settings and game progress as public fields. Sound, music and
 * display defaults come from Setting when a record is created, and the constructor adds the two
 * languages through InitLanguages. The class's other declarations work on the same fields: they
 * reset progress, add to and query the lists, and protect the password and tokens in a copy made
 * for writing. Since a list may be null, they test for null or create the list before using it.
 */
using protocol.game;
using qor;

/// <summary>
/// One saved account. Field names and their order are what the save file stores; a record read from an
/// older file may lack any list.
/// </summary>
[Serializable]
public partial class save_data
{
    public bool m_is_mail_login = true;
    public bool m_is_verify_login = false;
    public string m_name = "";
    /// <summary>
    /// Kept in clear in memory; WithProtectedCredentials protects it and the token fields only in
    /// the copy it returns.
    /// </summary>
    public string m_pass = "";
    public string m_uid_usercenter = "";
    public string m_token_usercenter = "";
    public string m_bind_mail = "";
    public string m_bind_phone = "";
    public string m_uid_sdk = "";
    public string m_token_sdk = "";
    public string m_pid = "";
    /// <summary>
    /// This is the four-letter text, not a null reference, so a null-or-empty test does not catch
    /// it.
    /// </summary>
    public string m_hallshow = "null";
    public int m_sound = Setting.Sound;
    public int m_gyro = 0;
    public int m_music = Setting.Music;
    /// <summary>
    /// Has no initialiser because InitLanguages sets it, as it does m_text_language.
    /// </summary>
    public int m_language;
    public int m_speed = 2;
    public int m_danmu = 1;
    public bool m_battle_auto = false;
    public bool m_guild_boss_chouqu = false;
    public bool m_first_enter_map = false;
    /// <summary>
    /// Starts with no inner lists. Those added must not be null, since clear_data throws on one.
    /// </summary>
    public List<List<smsg_chat_chat>>? Chats = new List<List<smsg_chat_chat>>();
    public List<int>? memory_puzzle = new List<int>();
    public int m_resoultion = Setting.Resolution;
    public int m_quality = Setting.Quality;
    public int m_fps = Setting.Fps;
    public int m_antiAliasing = Setting.AntiAliasing;
    public List<bool>? m_pzs = new List<bool>();
    public List<bool>? m_equippzs = new List<bool>();
    public List<int>? m_roles = new List<int>();
    public List<bool>? m_locks = new List<bool>();
    public List<bool>? m_skips = new List<bool> { false, false, false, false };
    public List<post_t_t>? post_Ts = new List<post_t_t>();
    public Dictionary<int, team>? m_teams = new Dictionary<int, team>();
    public bool m_first_enter_train = false;
    public bool isAgreedUserPolicy = false;
    public string birth = "";
    public string pi = "";
    public string region = "";
    public int m_text_language;
    /// <summary>
    /// Null even in a new record, as is m_save_items, so check before use.
    /// </summary>
    public List<int>? m_item_ids;
    public List<int>? m_save_items;
    public List<elementtime>? elementtimes = new List<elementtime>();
    public bool skip_chouka = false;
    public bool skip_box = false;
    public bool skip_select_item = false;
    public bool skip_armament = false;
    public List<int>? m_first_scene_ids = new List<int>();
    public bool battle_defeat = false;
    public bool obtain_first_role = false;
    public bool first_chou = false;
    public ulong recurit_time = 0;
    public List<int>? adventure_guide_cells = new List<int>();
    public List<int>? m_equip_dress_list = new List<int>();
    public List<int>? m_make_ups = new List<int>();
    public List<int>? m_huodong_ids = new List<int>();
    public List<int>? m_guide_ids = new List<int>();
    public bool event_guide = false;
    public bool role_tip = false;
    public bool anchor_tip = false;
    public bool vistor_tip = false;
    public bool vistor_tipmail = false;
    public bool role_tupo_tip = false;
    public int m_skill = 0;
    public List<ulong>? m_world_times = new List<ulong>();

    public save_data()
    {
        // Without an implementation this call would vanish and both languages would stay 0, a
        // value e_language does not define.
        InitLanguages();
    }

    // The language defaults read the device language, which the platform layer supplies.
    partial void InitLanguages();
}
