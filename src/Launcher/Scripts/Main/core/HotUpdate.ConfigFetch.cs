/*
 * Downloads text files below the configuration base address and hands each body to a callback. At
 * start-up it fetches serverlist.xml, parses it and passes control to checkupdate, which compares
 * versions. A failed try picks the address for the next one and starts it as a new routine. The
 * failure count, the current request and the base address are shared by every fetch, so two
 * running at once would disturb each other.
 */
using System.Collections;
using System.Globalization;
using Engine.Net;
using static UpdateServices;

public partial class HotUpdate
{
    private const int ConfigFetchTimeoutSeconds = 10;

    /// <summary>Fetches a file below the configuration base for the game module; one fetch at a time.</summary>
    public void get_web_data(string xmlname, Action<string> handler)
    {
        StartRoutine(send_realname_request(xmlname, handler));
    }

    private void game_info()
    {
        ShowStatus(FormatText("20830"));
        StartRoutine(send_realname_request("serverlist.xml", OnServerConfig));
    }

    // A parse failure propagates, so the decision does not run on a half-read configuration.
    private void OnServerConfig(string text)
    {
        parse_config_file(text);
        // Low steps still to install, for example target 7 minus installed 4 gives 3; the parse
        // has to run first.
        numupdate = tempGameConfig!.lowVersion - localGameConfig!.lowVersion;
        checkupdate();
    }

    // One try; a failed try starts the next itself, so a series only ends with a success.
    private IEnumerator send_realname_request(string xmlname, Action<string> handler)
    {
        GameData data = GameData.Instance;
        if (data.is_Apple)
        {
            ApplyAppleRow();
            data.m_oss_url = Bridge.get_url();
        }

        // The random query number varies the URL, so a cache on the way is less likely to answer
        // with an old copy.
        string url = data.m_oss_url + "/" + xmlname + "?" + Util.Random(0, 1000).ToString(CultureInfo.InvariantCulture);
        WebRequest request = WebRequest.Get(url);
        request.Timeout = ConfigFetchTimeoutSeconds;
        m_velmoWebRequest = request;
        Util.Log(url);
        ShowSpinner(true);
        request.Send();
        yield return request;

        if (request.Error == "")
        {
            ShowSpinner(false);
            string body = request.Text;
            m_velmoWebRequest = null;
            // Cleared before the handler runs, since the handler may start another fetch, which
            // must count its failures from zero.
            m_web_connectcount = 0;
            handler(body);
            yield break;
        }

        Util.Log("request error: " + request.Error + "-->url: " + request.Url);
        m_web_connectcount++;
        // The count already includes this failure. With a maximum of 3, failures 1 and 2 retry on
        // get_url, 3 to 5 on get_url2, and the 6th asks the user.
        if (m_web_connectcount < m_web_connectmax)
        {
            data.m_oss_url = Bridge.get_url();
        }
        else if (m_web_connectcount < m_web_connectmax * 2)
        {
            data.m_oss_url = Bridge.get_url2();
        }
        else
        {
            ShowSpinner(false);
            // The answer is ignored: either button starts a new series from the first address.
            ShowTwoButtonPrompt(Text("20903"), "", _ =>
            {
                data.m_oss_url = Bridge.get_url();
                m_web_connectcount = 0;
                StartRoutine(send_realname_request(xmlname, handler));
            });
            yield break;
        }

        StartRoutine(send_realname_request(xmlname, handler));
    }
}
