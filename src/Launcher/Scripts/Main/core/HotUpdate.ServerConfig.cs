/*
 * Turns the server configuration text into the launcher's state: XML is parsed, then written into
 * the shared GameData singleton and the target GameConfig. parse_config_file is the entry; it
 * hands the root to ApplyDocument, which applies the channel row, then the version row, then the
 * server list and whitelist. That order matters, because the version row adds to the channel
 * record and settles the test mode that picks the server list. State is changed in place as
 * elements are read, so an exception midway leaves the earlier values applied. The small readers
 * at the end separate an absent attribute, which may be tolerated, from a malformed number, which
 * throws.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using static UpdateServices;

public partial class HotUpdate
{
    // Elements are read three levels down; this leaves room for any ignored nesting a real document has.
    private const int MaxDocumentDepth = 32;

    /// <summary>
    /// Admits a sign and surrounding white space only: " -12 " parses, while "1,000", "1.0" and an
    /// empty string do not.
    /// </summary>
    private const NumberStyles PlainInteger = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    /// <summary>
    /// Malformed XML throws before GameData is touched. A root that is not a plain "root" without
    /// namespace stores null in m_doc and skips ApplyDocument, yet the bridge is still told. The
    /// bridge is not told when no version row matches the installed big version, nor when a reader
    /// throws.
    /// </summary>
    public void parse_config_file(string text)
    {
        Util.Log(text);
        XDocument document = ReadDocument(text);
        GameData data = GameData.Instance;
        XElement? root = document.Root is { Name.LocalName: "root", Name.NamespaceName: "" } ? document.Root : null;
        data.m_doc = root;
        if (root is not null && !ApplyDocument(root, data))
        {
            return;
        }

        Bridge.onXmlData();
    }

    /// <summary>
    /// Every attribute but "merge" must be present; a missing or non-numeric one throws and so ends
    /// the whole parse, not just this entry.
    /// </summary>
    public server_list get_xml_server_list(XElement xe)
    {
        var server = new server_list();
        server.m_id = RequiredInt(xe, "id");
        server.m_tcp = Required(xe, "tcp");
        server.m_port = RequiredInt(xe, "port");
        server.m_name = Required(xe, "name");
        server.m_state = RequiredInt(xe, "state");
        if (xe.Attribute("merge") is XAttribute merge)
        {
            server.m_merge = ParseInt(xe, merge);
        }

        return server;
    }

    // The document comes from the network: no DTD, no entity expansion, nothing fetched. Building a tree costs
    // the square of its depth, so a document nested past any use is refused by a linear scan before that.
    private static XDocument ReadDocument(string text)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using (var scan = XmlReader.Create(new StringReader(text), settings))
        {
            while (scan.Read())
            {
                // Depth counts from 0 at the root, so elements at depths 0 to 31 pass and one at
                // depth 32 is refused.
                if (scan.NodeType == XmlNodeType.Element && scan.Depth >= MaxDocumentDepth)
                {
                    throw new XmlException("server configuration: elements are nested deeper than " + Plain(MaxDocumentDepth) + " levels",
                        null, ((IXmlLineInfo)scan).LineNumber, ((IXmlLineInfo)scan).LinePosition);
                }
            }
        }

        // The scan has used up its reader, so the tree is built from a second one over the same
        // text, under the same settings.
        using var reader = XmlReader.Create(new StringReader(text), settings);
        return XDocument.Load(reader);
    }

    /// <summary>False when the configuration names no version for the installed big version.</summary>
    private bool ApplyDocument(XElement root, GameData data)
    {
        GameConfig local = localGameConfig ?? data.localGameConfig;
        // Must run before ApplyVersion, which writes its "libao_url" into the channel record
        // created here and may raise the grade or change the test mode set here.
        get_xml_channel_param(root.Elements("channellist").Elements("channel"));

        XElement? selected = null;
        foreach (XElement version in root.Elements("versionlist").Elements("version"))
        {
            // The loop runs on after a match, so the last matching row wins, and a missing or
            // malformed "ver" on any row throws.
            if (RequiredInt(version, "ver") == local.bigVersion)
            {
                selected = version;
            }
        }

        // The channel values are already applied at this point, but the server list and whitelist
        // still hold their previous contents.
        if (selected is null)
        {
            Util.LogError(Text("20151") + Plain(local.bigVersion));
            return false;
        }

        ApplyVersion(selected, data);

        data.m_server_list.Clear();
        // Read only after ApplyVersion, since the version row can still switch the test mode on or
        // off.
        string servers = data.m_test != 0 ? "serverlisttest" : "serverlist";
        foreach (XElement server in root.Elements(servers).Elements("server"))
        {
            data.m_server_list.Add(get_xml_server_list(server));
        }

        data.m_whitelist.Clear();
        foreach (XElement account in root.Elements("whitelist").Elements("account"))
        {
            data.m_whitelist.Add(Required(account, "username"));
        }

        return true;
    }

    /// <summary>
    /// Copies the row whose "channelid" equals the bridge's id into a new record. If several rows
    /// match, a later one overrides what it carries, but title, mark and dialog text fall back to
    /// their defaults when it omits them.
    /// </summary>
    private void get_xml_channel_param(IEnumerable<XElement> channels)
    {
        GameData data = GameData.Instance;
        GameConfig target = tempGameConfig ?? data.tempGameConfig;
        var record = new channel();
        // Published before the loop, so with no matching row the current channel is a blank record
        // rather than null or the previous one.
        data.m_current_chanel = record;
        foreach (XElement element in channels)
        {
            string id = Required(element, "channelid");
            if (id != Bridge.get_channelid())
            {
                continue;
            }

            record.channelid = id;
            if (Optional(element, "name") is string name)
            {
                record.name = name;
                ApplyStoreFlags(name, data);
                Util.Log("isGoogle: " + data.isGoogle);
            }

            // Only an absent attribute gets the default text; an empty one is kept as an empty
            // title.
            record.m_dialog_title = Optional(element, "dialog_title") ?? Text("20149");
            if (OptionalInt(element, "zhi") is int zhi)
            {
                record.m_re_char_ge = zhi;
            }

            record.m_open_url = Optional(element, "open_url") ?? record.m_open_url;
            record.m_zbopen_url = Optional(element, "zhifutype") ?? record.m_zbopen_url;
            record.m_mark = OptionalInt(element, "mark") ?? 0;
            if (Optional(element, "apk_md5") is string md5)
            {
                record.m_load_apk_md5 = md5;
                Util.Log("md5:" + md5);
            }

            record.m_mark_url = Optional(element, "mark_url") ?? record.m_mark_url;
            if (Optional(element, "gonggao") is string gonggao)
            {
                // Three cases: absent keeps the record's initial value, empty means "gonggao.txt",
                // and anything else is taken as given.
                record.channelgonggao = gonggao == "" ? "gonggao.txt" : gonggao;
            }

            // The ".1" binds to the formatted default only, because + is evaluated before ??; a
            // text from the attribute is used unchanged.
            record.m_dialog_content = Optional(element, "dialog_content")
                ?? string.Format(CultureInfo.CurrentCulture, Text("20150"), target.bigVersion) + ".1";
            if (Optional(element, "price") is string price)
            {
                data.m_price = price;
                Util.LogError("price: " + price);
            }

            record.m_libao_url = Optional(element, "libao_url") ?? record.m_libao_url;
            if (Optional(element, "weberror") is string weberror)
            {
                data.is_webError = weberror == "1";
            }

            ApplyGrade(element, data);
            ApplyTestMode(element, data);
            if (OptionalInt(element, "testchannelid") is int testChannel)
            {
                data.m_testchannelid = testChannel;
            }
        }

        Util.Log("name: " + record.name + ", id: " + record.channelid);
    }

    /// <summary>
    /// Most attributes keep the value already held when the row omits them; "review" instead
    /// returns to 0, and a missing "test" turns test mode off.
    /// </summary>
    private void ApplyVersion(XElement element, GameData data)
    {
        GameConfig target = tempGameConfig ?? data.tempGameConfig;
        data.m_review = OptionalInt(element, "review") ?? 0;
        ApplyTestMode(element, data);
        data.m_account_url = Optional(element, "account_url") ?? data.m_account_url;
        data.m_sdk_url = Optional(element, "sdk_url") ?? data.m_sdk_url;
        data.m_idfa_url = Optional(element, "idfaURL") ?? data.m_idfa_url;
        target.lowVersion = OptionalInt(element, "ab_version") ?? target.lowVersion;
        data.m_re_char_ge = OptionalInt(element, "zhi") ?? data.m_re_char_ge;
        target.bigVersion = OptionalInt(element, "high_ver") ?? target.bigVersion;
        target.middleVersion = OptionalInt(element, "middle_ver") ?? target.middleVersion;
        if (Optional(element, "apk_url") is string apk)
        {
            data.m_load_apk_url = apk;
            Util.Log(apk);
        }

        if (Optional(element, "res_url") is string res)
        {
            data.m_load_res_url = res;
            Util.Log("res_url: " + res);
        }

        // Runs whether or not "res_url" was present, so both addresses agree even when the earlier
        // one is kept.
        data.m_load_assets_url = data.m_load_res_url;
        if (Optional(element, "open_url") is not null)
        {
            Util.Log("m_load_assets_url: " + data.m_load_res_url);
        }

        if (OptionalInt(element, "realtime") is int realtime)
        {
            data.vistorTimeWarning = realtime;
            Util.Log("realtime: " + Plain(realtime));
        }

        // "1" goes to the switch and any text of two or more characters becomes the address. An
        // empty value also takes the number branch and throws there.
        if (element.Attribute("realhide") is XAttribute realhide)
        {
            // A longer value is the real-name page itself; a single character is the hide switch.
            if (realhide.Value.Length > 1)
            {
                data.m_real_url = realhide.Value;
            }
            else
            {
                data.realNameHide = ParseInt(element, realhide);
            }

            Util.Log("realhide: " + realhide.Value + " real_url " + data.m_real_url + " realNameHide " + Plain(data.realNameHide));
        }

        if (Optional(element, "record") is string record)
        {
            data.isVelmoRecord = record == "velmo";
            Util.Log("record: " + data.isVelmoRecord);
        }

        ApplyGrade(element, data);
        // The version row comes second, so its value replaces the one taken from the channel row.
        if (Optional(element, "libao_url") is string libao && data.m_current_chanel is not null)
        {
            data.m_current_chanel.m_libao_url = libao;
        }

        if (Optional(element, "sentry_url") is string sentry)
        {
            data.islogerror = sentry == "111";
        }
    }

    /// <summary>
    /// Sets all four flags on each call, so nothing carries over from an earlier name.
    /// "guanwangglobal" first matches "guanwang" and is then taken back out. "google" and
    /// "onestore" must match exactly, while "apple" may stand anywhere in the name.
    /// </summary>
    private static void ApplyStoreFlags(string name, GameData data)
    {
        data.isTapTap = name == "taptap" || name.Contains("guanwang", StringComparison.Ordinal) || name.Contains("xing", StringComparison.Ordinal);
        if (name.Contains("guanwangglobal", StringComparison.Ordinal))
        {
            data.isTapTap = false;
        }

        data.isGoogle = name == "google";
        data.isOnestore = name == "onestore";
        data.is_Apple = name.Contains("apple", StringComparison.Ordinal);
    }

    // Only grows, except that from 0 any value is taken.
    private static void ApplyGrade(XElement element, GameData data)
    {
        if (OptionalInt(element, "grade") is int grade)
        {
            // Channel grade 2 followed by version grade 5 gives 5; a later 3 leaves it at 5. The
            // value lives in GameData, so it also carries over to the next parse.
            if (data.m_grade == 0 || data.m_grade < grade)
            {
                data.m_grade = grade;
            }

            Util.Log("m_grade: " + Plain(data.m_grade));
        }
    }

    // Once on, test mode stays on until an element leaves the attribute out; a malformed value means off.
    private static void ApplyTestMode(XElement element, GameData data)
    {
        // The channel row is applied before the version row: "1" then "0" stays 1, but "1" then no
        // attribute ends at 0 and selects the normal server list.
        string? test = Optional(element, "test");
        if (test is null)
        {
            data.m_test = 0;
        }
        else if (data.m_test == 0)
        {
            data.m_test = int.TryParse(test, PlainInteger, CultureInfo.InvariantCulture, out int value) ? value : 0;
        }
    }

    /// <summary>
    /// Null means the attribute is absent; a present but empty one gives "", which callers using ??
    /// keep as a real value.
    /// </summary>
    private static string? Optional(XElement element, string attribute) => element.Attribute(attribute)?.Value;

    /// <summary>
    /// Null only when the attribute is absent. A present but malformed value throws, so a typing
    /// error is not mistaken for an omission.
    /// </summary>
    private static int? OptionalInt(XElement element, string attribute)
    {
        XAttribute? value = element.Attribute(attribute);
        return value is null ? null : ParseInt(element, value);
    }

    private static string Required(XElement element, string attribute)
    {
        return Optional(element, attribute)
            ?? throw new InvalidDataException("server configuration: a \"" + element.Name + "\" element has no \"" + attribute + "\" attribute");
    }

    private static int RequiredInt(XElement element, string attribute)
    {
        XAttribute value = element.Attribute(attribute)
            ?? throw new InvalidDataException("server configuration: a \"" + element.Name + "\" element has no \"" + attribute + "\" attribute");
        return ParseInt(element, value);
    }

    /// <summary>
    /// Values outside the 32-bit range fail as well: "2147483648" throws. The message names the
    /// element, attribute and value so that the faulty row can be found.
    /// </summary>
    private static int ParseInt(XElement element, XAttribute value)
    {
        if (int.TryParse(value.Value, PlainInteger, CultureInfo.InvariantCulture, out int result))
        {
            return result;
        }

        throw new InvalidDataException("server configuration: \"" + element.Name + "\" attribute \"" + value.Name
            + "\" is not a 32-bit integer: \"" + value.Value + "\"");
    }

    /// <summary>
    /// Keeps numbers in logs and error messages the same whatever the player's culture.
    /// </summary>
    private static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);
}
