public partial class HotUpdate
{
    private void checkupdate()
    {
        Networknum = (int)Host.Network.Current;
        uncompress = false;
        Object.Find("Bottom")?.SetActive(true);

        GameConfig local = localGameConfig ?? GameData.Instance.localGameConfig;
        GameConfig target = tempGameConfig ?? GameData.Instance.tempGameConfig;
        Channel channel = Channelselect.Instance.channel;

        if (Host.Environment.IsEditor && AppConst.DebugMode)
        {
            startgame();
        }
        else if (target.bigVersion == 0 || target.bigVersion > local.bigVersion)
        {
            // A target big version of 0: the configuration named nothing for the installed big version.
            update_ver_tip();
        }
        else if (target.middleVersion > local.middleVersion)
        {
            OnUpdateMiddleResource();
        }
        else if (channel is Channel.Steam or Channel.TAPPC)
        {
            startgame();
        }
        else if (target.lowVersion > local.lowVersion)
        {
            StartRoutine(OnUpdateResource());
        }
        else
        {
            startgame();
        }
    }
}
