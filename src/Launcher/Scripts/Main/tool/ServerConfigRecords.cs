/*
 * Plain mutable records for server configuration values, with no behaviour beyond their
 * constructors. Each constructor only sets starting values; whoever creates a record assigns its
 * public fields afterwards, and nothing here checks them. Text in the channel record starts
 * non-null, while text in the other three starts as null and needs a null check until assigned.
 */
#pragma warning disable CS8981 // launcher type names keep their given lower-case spelling

/// <summary>The current channel's parameters from the server configuration.</summary>
public class channel
{
    public string channelid;
    public string name;
    public string m_dialog_title;
    public string m_dialog_content;
    public string m_open_url;
    public int m_mark;
    public string m_mark_url;
    public string channelgonggao;
    public string m_load_apk_md5;
    public int m_re_char_ge;
    public string m_libao_url;
    public string m_zbopen_url;

    public channel()
    {
        channelid = "";
        name = "";
        m_dialog_title = "";
        m_dialog_content = "";
        m_open_url = "";
        m_mark = 0;
        m_mark_url = "";
        // Unlike the other texts here, this starts non-empty, so a record that never gets a value
        // still names gonggao.txt.
        channelgonggao = "gonggao.txt";
        m_load_apk_md5 = "";
        // Starts non-zero, so an assigned 0 differs from an unset value; m_mark cannot show that
        // difference.
        m_re_char_ge = 1111;
        m_libao_url = "";
        m_zbopen_url = "";
    }
}

/// <summary>One game server of the server configuration.</summary>
public class server_list
{
    public int m_id;
    public string? m_http;
    public string? m_tcp;
    public int m_port;
    public string? m_name;
    public int m_state;
    public int m_merge;

    public server_list()
    {
        m_id = 0;
        m_http = null;
        m_tcp = null;
        // Port 0 means nothing was assigned yet.
        m_port = 0;
        m_name = null;
        m_state = 0;
        m_merge = 0;
    }
}

/// <summary>Kept for the game module; the launcher fills none.</summary>
public class tunnel_list
{
    public string? m_ip;
    public string? m_type;
    public string? m_line;

    public tunnel_list()
    {
        m_ip = null;
        m_type = null;
        m_line = null;
    }
}

/// <summary>Kept for the game module; the launcher fills none.</summary>
public class post_zd
{
    public string? title;
    public string? text;

    public post_zd()
    {
        title = null;
        text = null;
    }
}
