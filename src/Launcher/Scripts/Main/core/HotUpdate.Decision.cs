public partial class HotUpdate
{
    /// <summary>
    /// Picks one step per pass, comparing big, then middle, then low version. A commit calls this
    /// again unless a loaded game module forces a restart, so installed 76.4.2 with target 76.5.9
    /// takes the middle step first and any low steps left afterwards.
    /// </summary>
    internal void checkupdate()
    {
        Networknum = (int)Host.Network.Current;
        uncompress = false;
        Object.Find("Bottom")?.SetActive(true);

        // Falls back to the records held by GameData when this object has none of its own.
        GameConfig local = localGameConfig ?? GameData.Instance.localGameConfig;
        GameConfig target = tempGameConfig ?? GameData.Instance.tempGameConfig;
        Channel channel = Channelselect.Instance.channel;

        string outcome;
        if (Host.Environment.IsEditor && AppConst.DebugMode)
        {
            outcome = "game";
        }
        else if (target.bigVersion == 0 || target.bigVersion > local.bigVersion)
        {
            // A target big version of 0: the configuration named nothing for the installed big version.
            outcome = "new application";
        }
        else if (target.middleVersion > local.middleVersion)
        {
            outcome = "middle";
        }
        else if (channel is Channel.Steam or Channel.TAPPC)
        {
            // These channels skip low steps: the game starts even when the target's low version is
            // higher.
            outcome = "game";
        }
        else if (target.lowVersion > local.lowVersion)
        {
            outcome = "low";
        }
        else
        {
            // Reached when the target is equal or older too, so an installed version ahead of the
            // configuration is not downgraded.
            outcome = "game";
        }

        // One line per pass, so a field log shows why the launcher downloaded or did not.
        Util.Log("checkupdate: installed " + VersionText(local) + ", target " + VersionText(target) + ": " + outcome);
        switch (outcome)
        {
            case "new application":
                update_ver_tip();
                break;
            case "middle":
                OnUpdateMiddleResource();
                break;
            case "low":
                StartRoutine(OnUpdateResource());
                break;
            default:
                startgame();
                break;
        }
    }

    private static string VersionText(GameConfig config)
    {
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{config.bigVersion}.{config.middleVersion}.{config.lowVersion}");
    }
}
