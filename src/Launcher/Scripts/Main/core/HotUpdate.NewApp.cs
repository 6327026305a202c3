using static UpdateServices;

public partial class HotUpdate
{
    public void update_ver_tip()
    {
        channel? record = GameData.Instance.m_current_chanel;
        if (record is null)
        {
            // Nothing to offer: the configuration named no channel (it had no "root"), so there is no text and no address.
            FlowFailed(new InvalidDataException("the server configuration names no channel, so there is no new application to offer"));
            return;
        }

        ShowTwoButtonPrompt(record.m_dialog_content, Object.Name, confirm => OnNewAppAnswer(record, confirm));
    }

    private void OnNewAppAnswer(channel record, bool confirm)
    {
        if (!confirm)
        {
            Host.Quit();
            return;
        }

        GameData data = GameData.Instance;
        if (data.m_load_apk_url != "" && record.m_load_apk_md5 != "")
        {
            // The activity already has the package address with the configuration values and installs it itself.
            return;
        }

        if (GameData.Settings.StoreUpdatePage != "" && record.m_open_url == GameData.Settings.StoreUpdatePage)
        {
            try
            {
                Bridge.tapupdate();
            }
            catch (Exception e)
            {
                Util.Log("tapupdate failed, opening the store page: " + Util.Describe(e));
                Host.Environment.OpenUrl(record.m_open_url);
            }
        }
        else if (record.channelid == GameData.Settings.GetChannel((int)Channel.ZHUBO).ChannelId)
        {
            string? sub;
            try
            {
                sub = Bridge.getznchannel();
            }
            catch (Exception e)
            {
                // Ending here would leave the user with no prompt and no way on; treat it as no sub-channel.
                Util.LogError("getznchannel(): " + Util.Describe(e));
                sub = "";
            }

            if (!string.IsNullOrEmpty(sub))
            {
                Host.Environment.OpenUrl(record.m_zbopen_url + sub);
            }
        }
        else
        {
            Host.Environment.OpenUrl(record.m_open_url);
        }

        update_ver_tip();
    }
}
