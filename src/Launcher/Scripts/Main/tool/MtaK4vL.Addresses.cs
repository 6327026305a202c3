using Launcher.Configuration;

public partial class MtaK4vL
{
    /// <summary>Primary configuration base: base URL directly followed by the channel path word.</summary>
    public string get_url()
    {
        GameData data = GameData.Instance;
        if (IsAndroid)
        {
            string field = ChannelField(get_channel_data(), 0);
            Util.Log("get_url(): " + field);
            return (field == "" ? data.WebUrl : field) + get_channel();
        }
        if (IsIPhone)
        {
            return AppleRow(data).BaseUrl + get_channel();
        }
        return data.WebUrl + get_channel();
    }

    /// <summary>Fallback configuration base; on iPhone without the path word.</summary>
    public string get_url2()
    {
        GameData data = GameData.Instance;
        if (IsAndroid)
        {
            string field = ChannelField(get_channel_data(), 5);
            Util.Log("get_url(): " + field);
            // An empty field falls back to the primary base, not to WebUrl2.
            return (field == "" ? data.WebUrl : field) + get_channel();
        }
        if (IsIPhone)
        {
            return AppleRow(data).FallbackBaseUrl;
        }
        return data.WebUrl2 + get_channel();
    }

    public string get_channel()
    {
        GameData data = GameData.Instance;
        if (IsAndroid)
        {
            string field = ChannelField(get_channel_data(), 4);
            Util.Log("get_chanel(): " + field);
            return field == "" ? data.m_chanel : field;
        }
        return data.m_chanel;
    }

    public string get_channelid()
    {
        GameData data = GameData.Instance;
        if (IsAndroid)
        {
            string field = ChannelField(get_channel_data(), 2);
            Util.Log("get_channelid(): " + field);
            return field == "" ? data.m_channelid : field;
        }
        if (IsIPhone)
        {
            return AppleRow(data).ChannelId;
        }
        return data.m_channelid;
    }

    // The region's Apple row is read directly, whichever row is applied.
    private static ChannelSettings AppleRow(GameData data)
    {
        Channel row = data.which_big_server != 0 ? Channel.AppleGlobal : Channel.AppleChina;
        return GameData.Settings.GetChannel((int)row);
    }
}
