/*
 * Specifies how parse_config_file turns the server's XML into game data, and what remains when it
 * fails. Each test builds a document with Doc, passes it through Parse, and reads the fields of
 * the shared GameData, the log and the number of onXmlData calls that hand the values to the
 * Android activity. The order of work matters throughout: the whole text is read first, then
 * channels are applied, then versions, and the hand-over comes last. Unreadable XML therefore
 * changes nothing, while a bad element leaves earlier values applied.
 */
using System.Xml;
using Engine.Diagnostics;
using Engine.Storage;

namespace Launcher.Tests.Flow;

public sealed class ServerConfigParseTests : IDisposable
{
    private readonly FlowScene _s = new(platform: PlatformKind.Android);

    public ServerConfigParseTests()
    {
        // Version elements are selected by the installed big version, so 76 here is what makes
        // ver="76" match in the documents below.
        FlowScene.SetVersion(_s.Data.localGameConfig, "76.1.3");
        _s.TakeRecords();
    }

    public void Dispose() => _s.Dispose();

    private GameData Data => _s.Data;

    /// <summary>
    /// Counts since the scene was made, not since the last Parse, so a test that parses twice would
    /// see both calls.
    /// </summary>
    private int HandOvers => _s.Activity.CallsTo("onXmlData").Count();

    /// <summary>
    /// Documents write {id} where the scene's own channel id belongs, which makes that channel
    /// element the matching one.
    /// </summary>
    private void Parse(string xml) => _s.Hot.parse_config_file(xml.Replace("{id}", Data.m_channelid, StringComparison.Ordinal));

    /// <summary>
    /// The default version element matches the installed big version. Without a match the parse
    /// stops before the servers and the hand-over, so tests about other elements can leave versions
    /// out.
    /// </summary>
    private static string Doc(string channels = "", string versions = "<version ver=\"76\" high_ver=\"76\"/>", string rest = "") =>
        "<root><channellist>" + channels + "</channellist><versionlist>" + versions + "</versionlist>" + rest + "</root>";

    [Fact]
    public void A_full_document_fills_the_channel_the_targets_the_servers_and_the_white_list_and_hands_over()
    {
        // Decoys come first: a channel with another id and a version for 75, whose values must not
        // leak through. The matching elements cover the conversions: an empty gonggao becomes
        // "gonggao.txt", zhi tolerates spaces around -5, and a server without merge gets 0.
        Parse(Doc(
            "<channel channelid=\"other\" name=\"google\" open_url=\"https://wrong/\"/>"
            + "<channel channelid=\"{id}\" name=\"taptap\" open_url=\"https://open/\" zhifutype=\"https://zb/\" mark=\"2\" apk_md5=\"ABC\""
            + " gonggao=\"\" price=\"6\" weberror=\"1\" testchannelid=\"9\" zhi=\" -5 \"/>",
            "<version ver=\"75\" high_ver=\"75\" middle_ver=\"9\" ab_version=\"9\"/>"
            + "<version ver=\"76\" high_ver=\"76\" middle_ver=\"2\" ab_version=\"5\" res_url=\"http://127.0.0.1:9/res\" apk_url=\"http://127.0.0.1:9/a.apk\""
            + " account_url=\"http://acc/\" review=\"1\" realtime=\"30\" realhide=\"https://real/\" record=\"velmo\" sentry_url=\"111\" libao_url=\"https://gift/\"/>",
            "<serverlist><server id=\"2\" tcp=\"10.0.0.2\" port=\"9001\" name=\"two\" state=\"1\" merge=\"5\"/><server id=\"1\" tcp=\"10.0.0.1\" port=\"9000\" name=\"one\" state=\"0\"/></serverlist>"
            + "<serverlisttest><server id=\"7\" tcp=\"t\" port=\"1\" name=\"test\" state=\"1\"/></serverlisttest>"
            + "<whitelist><account username=\"alice\"/><account username=\"bob\"/></whitelist>"));

        channel record = Data.m_current_chanel!;
        Assert.Equal((Data.m_channelid, "taptap", "https://open/", "https://zb/", 2, "ABC", "gonggao.txt", -5, "https://gift/"),
            (record.channelid, record.name, record.m_open_url, record.m_zbopen_url, record.m_mark, record.m_load_apk_md5, record.channelgonggao, record.m_re_char_ge, record.m_libao_url));
        Assert.Equal("default title", record.m_dialog_title);
        // The dialog default is built while channels are applied, when the target big version is
        // still 0, even though this document goes on to set it to 76.
        Assert.Equal("new version 0.1", record.m_dialog_content);
        Assert.Equal("76.2.5", FlowScene.VersionOf(Data.tempGameConfig));
        Assert.Same(Data.tempGameConfig, _s.Hot.tempGameConfig);
        // One res_url fills both the resource and the assets address.
        Assert.Equal(("http://127.0.0.1:9/res", "http://127.0.0.1:9/res", "http://127.0.0.1:9/a.apk", "http://acc/"),
            (Data.m_load_res_url, Data.m_load_assets_url, Data.m_load_apk_url, Data.m_account_url));
        Assert.Equal((1, 30, "https://real/", 0, true, true, true, true, "6", 9),
            (Data.m_review, Data.vistorTimeWarning, Data.m_real_url, Data.realNameHide, Data.isVelmoRecord, Data.islogerror, Data.is_webError, Data.isTapTap, Data.m_price, Data.m_testchannelid));
        // Servers keep document order and are not sorted by id.
        Assert.Equal([(2, "10.0.0.2", 9001, "two", 1, 5), (1, "10.0.0.1", 9000, "one", 0, 0)],
            Data.m_server_list.Select(x => (x.m_id, x.m_tcp, x.m_port, x.m_name, x.m_state, x.m_merge)));
        Assert.All(Data.m_server_list, x => Assert.Null(x.m_http));
        Assert.Equal(["alice", "bob"], Data.m_whitelist);
        Assert.Equal("root", Data.m_doc!.Name.LocalName);
        Assert.Equal(1, HandOvers);
        Assert.Contains("name: taptap, id: " + Data.m_channelid, _s.Info);
        Assert.Contains("price: 6", _s.Lines(LogType.Error));
        Assert.Contains("realhide: https://real/ real_url https://real/ realNameHide 0", _s.Info);
        Assert.Contains("record: True", _s.Info);
    }

    /// <summary>
    /// These fail while the text is being read, with XmlException. A document type declaration is
    /// refused even when it defines no entities, and nesting is refused from 32 levels below root,
    /// one more than the accepted 31.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "not well-formed", "<root><channellist></root>" },
        { "a DTD", "<!DOCTYPE root [<!ENTITY e \"x\">]>" + Doc("<channel channelid=\"{id}\" name=\"&e;\"/>") },
        { "a DTD without entities", "<!DOCTYPE root>" + Doc() },
        { "nested one level past the bound", Doc(rest: Nested(32)) },
        { "nested 200,000 levels", Doc(rest: Nested(200_000)) },
    };

    // Elements below "root" nested to the given depth, in an element the parse ignores.
    private static string Nested(int levels) =>
        string.Concat(Enumerable.Repeat("<n>", levels)) + string.Concat(Enumerable.Repeat("</n>", levels));

    [Fact]
    public void A_document_nested_up_to_the_bound_is_read()
    {
        Parse(Doc("<channel channelid=\"{id}\" name=\"taptap\"/>", rest: Nested(31)));

        Assert.Equal("taptap", Data.m_current_chanel!.name);
        Assert.Equal(1, HandOvers);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_document_that_cannot_be_read_safely_applies_nothing(string why, string xml)
    {
        // A seeded entry shows that the white list is not even cleared when reading fails.
        Data.m_whitelist.Add("kept");
        Assert.Throws<XmlException>(() => Parse(xml));

        Assert.True(Data.m_current_chanel is null, why);
        Assert.Null(Data.m_doc);
        Assert.Equal(0, Data.tempGameConfig.bigVersion);
        Assert.Equal(["kept"], Data.m_whitelist);
        Assert.Equal(0, HandOvers);
    }

    /// <summary>
    /// Here the XML is well formed but a value is missing or unparsable, giving
    /// InvalidDataException. Every version element's ver is converted, not just the selected one's,
    /// so a bad ver fails the parse whether it stands before or after the match.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "channel without channelid", Doc("<channel name=\"x\"/>") },
        { "matching channel with a bad zhi", Doc("<channel channelid=\"{id}\" zhi=\"1x\"/>") },
        { "bad ver on another big version", Doc(versions: "<version ver=\"76\" high_ver=\"76\"/><version ver=\"7a\"/>") },
        { "bad ver before the selected one", Doc(versions: "<version ver=\"\"/><version ver=\"76\" high_ver=\"76\"/>") },
        { "version without ver", Doc(versions: "<version high_ver=\"76\"/>") },
        { "ver out of range", Doc(versions: "<version ver=\"2147483648\"/>") },
        { "bad ab_version", Doc(versions: "<version ver=\"76\" ab_version=\"five\"/>") },
        { "empty realhide", Doc(versions: "<version ver=\"76\" realhide=\"\"/>") },
        { "server without port", Doc(rest: "<serverlist><server id=\"1\" tcp=\"t\" name=\"n\" state=\"1\"/></serverlist>") },
        { "server with a bad merge", Doc(rest: "<serverlist><server id=\"1\" tcp=\"t\" port=\"1\" name=\"n\" state=\"1\" merge=\"m\"/></serverlist>") },
        { "account without username", Doc(rest: "<whitelist><account/></whitelist>") },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_element_fails_the_parse_before_the_hand_over(string why, string xml)
    {
        Assert.Throws<InvalidDataException>(() => Parse(xml));
        Assert.True(HandOvers == 0, why);
        // The channel record is made before anything can fail.
        Assert.NotNull(Data.m_current_chanel);
    }

    [Fact]
    public void A_failure_keeps_what_was_applied_before_it()
    {
        // There is no rollback. The channel and middle_ver are applied before the empty realhide
        // throws, so callers must expect a partly updated GameData after this exception.
        Assert.Throws<InvalidDataException>(() => Parse(Doc(
            "<channel channelid=\"{id}\" name=\"google\"/>",
            "<version ver=\"76\" high_ver=\"76\" middle_ver=\"4\" realhide=\"\"/>")));

        Assert.Equal("google", Data.m_current_chanel!.name);
        Assert.True(Data.isGoogle);
        Assert.Equal(4, Data.tempGameConfig.middleVersion);
    }

    /// <summary>
    /// The root must be named exactly "root" with no namespace; the second row fails on its xmlns
    /// and the third on its capital letter. Unlike a missing version, this case still reaches the
    /// hand-over.
    /// </summary>
    [Theory]
    [InlineData("<other><channellist><channel channelid=\"{id}\" name=\"google\"/></channellist></other>")]
    [InlineData("<root xmlns=\"urn:x\"><channellist><channel channelid=\"{id}\" name=\"google\"/></channellist></root>")]
    [InlineData("<Root/>")]
    public void Without_a_root_element_nothing_is_applied_but_the_activity_still_gets_the_values(string xml)
    {
        Parse(xml);

        Assert.Null(Data.m_doc);
        Assert.Null(Data.m_current_chanel);
        Assert.False(Data.isGoogle);
        Assert.Equal(1, HandOvers);
    }

    [Fact]
    public void Without_a_version_for_the_installed_big_version_the_targets_servers_and_hand_over_stay()
    {
        // The seeded server 99 proves that the list is neither cleared nor filled when no version
        // matches. The channel is applied before that check, so isGoogle is set all the same.
        Data.m_server_list.Add(new server_list { m_id = 99 });
        Parse(Doc("<channel channelid=\"{id}\" name=\"google\"/>", "<version ver=\"75\" high_ver=\"75\"/>",
            "<serverlist><server id=\"1\" tcp=\"t\" port=\"1\" name=\"n\" state=\"1\"/></serverlist>"));

        Assert.Equal(0, Data.tempGameConfig.bigVersion);
        Assert.Equal([99], Data.m_server_list.Select(x => x.m_id));
        Assert.Equal(0, HandOvers);
        Assert.Contains("no version for big version 76", _s.Lines(LogType.Error));
        Assert.True(Data.isGoogle);
    }

    [Fact]
    public void The_last_version_element_of_the_installed_big_version_wins()
    {
        // Every matching version element is applied in turn, so the later middle_ver of 3 replaces
        // 1.
        Parse(Doc(versions: "<version ver=\"76\" high_ver=\"76\" middle_ver=\"1\"/><version ver=\"76\" high_ver=\"76\" middle_ver=\"3\"/>"));

        Assert.Equal(3, Data.tempGameConfig.middleVersion);
    }

    [Fact]
    public void A_later_matching_channel_overwrites_and_resets_the_defaulted_fields()
    {
        // Both elements write to the same record. The second has no attributes besides its id:
        // open_url keeps the first value, whereas title, mark and content fall back to their
        // defaults.
        Parse(Doc("<channel channelid=\"{id}\" open_url=\"https://first/\" dialog_title=\"First\" mark=\"3\" dialog_content=\"get it\"/>"
            + "<channel channelid=\"{id}\"/>"));

        channel record = Data.m_current_chanel!;
        Assert.Equal(("https://first/", "default title", 0, "new version 0.1"),
            (record.m_open_url, record.m_dialog_title, record.m_mark, record.m_dialog_content));
    }

    [Fact]
    public void The_dialog_default_names_the_target_big_version_held_before_this_document()
    {
        Data.tempGameConfig.bigVersion = 77;
        // The ver attribute selects the element and high_ver supplies the new target. The dialog
        // text is made before that, so it says 77 while the target ends at 78.
        Parse(Doc("<channel channelid=\"{id}\"/>", "<version ver=\"76\" high_ver=\"78\"/>"));

        Assert.Equal("new version 77.1", Data.m_current_chanel!.m_dialog_content);
        Assert.Equal(78, Data.tempGameConfig.bigVersion);
    }

    /// <summary>
    /// Names are matched whole and by case: "googlecs" and "TapTap" set no flag. Three different
    /// names set isTapTap.
    /// </summary>
    [Theory]
    [InlineData("taptap", true, false, false, false)]
    [InlineData("tapguanwang", true, false, false, false)]
    [InlineData("guanwangglobal", false, false, false, false)]
    [InlineData("xingyun", true, false, false, false)]
    [InlineData("google", false, true, false, false)]
    [InlineData("googlecs", false, false, false, false)]
    [InlineData("onestore", false, false, true, false)]
    [InlineData("apple_cs", false, false, false, true)]
    [InlineData("Apple_cs", false, false, false, false)]
    [InlineData("TapTap", false, false, false, false)]
    public void The_channel_name_sets_the_store_flags(string name, bool tapTap, bool google, bool oneStore, bool apple)
    {
        // Flags start opposite to the expected isTapTap. In the tap rows that flag must be raised
        // by the parse, and in the other rows any flag the name does not select must be cleared.
        Data.isTapTap = Data.isGoogle = Data.isOnestore = Data.is_Apple = !tapTap;
        Parse(Doc("<channel channelid=\"{id}\" name=\"" + name + "\"/>"));

        Assert.Equal((tapTap, google, oneStore, apple), (Data.isTapTap, Data.isGoogle, Data.isOnestore, Data.is_Apple));
        Assert.Contains("isGoogle: " + google, _s.Info);
    }

    [Fact]
    public void Store_flags_stay_when_no_matching_channel_names_a_store()
    {
        Data.isGoogle = true;
        // The matching channel has no name and the named one does not match, so no flag is written
        // and the earlier isGoogle survives.
        Parse(Doc("<channel channelid=\"{id}\"/><channel channelid=\"other\" name=\"taptap\"/>"));

        Assert.True(Data.isGoogle);
        Assert.False(Data.isTapTap);
    }

    /// <summary>
    /// The channel grade is applied first, then the version grade. From 0 any value is taken, so -1
    /// gets in and 3 then holds against 2; from any other value only a larger one is accepted, so 5
    /// holds against 2 and 4.
    /// </summary>
    [Theory]
    [InlineData(0, "3", "2", 3)]
    [InlineData(0, "-1", null, -1)]
    [InlineData(-1, "0", null, 0)]
    [InlineData(5, "2", "4", 5)]
    [InlineData(5, null, null, 5)]
    public void The_grade_only_grows_except_from_zero(int before, string? channelGrade, string? versionGrade, int after)
    {
        Data.m_grade = before;
        string c = channelGrade is null ? "" : " grade=\"" + channelGrade + "\"";
        string v = versionGrade is null ? "" : " grade=\"" + versionGrade + "\"";
        Parse(Doc("<channel channelid=\"{id}\"" + c + "/>", "<version ver=\"76\" high_ver=\"76\"" + v + "/>"));

        Assert.Equal(after, Data.m_grade);
    }

    /// <summary>
    /// The four parses share one GameData and build on each other, so their order matters. A "0"
    /// cannot end the test mode set by "1", but a missing attribute does. Each parse replaces the
    /// server list, since only one name is left each time.
    /// </summary>
    [Fact]
    public void Test_mode_picks_the_test_servers_survives_a_zero_and_ends_without_the_attribute()
    {
        const string Servers = "<serverlist><server id=\"1\" tcp=\"t\" port=\"1\" name=\"live\" state=\"1\"/></serverlist>"
            + "<serverlisttest><server id=\"2\" tcp=\"t\" port=\"1\" name=\"test\" state=\"1\"/></serverlisttest>";
        string Names() => string.Join(",", Data.m_server_list.Select(x => x.m_name));

        Parse(Doc(versions: "<version ver=\"76\" high_ver=\"76\" test=\"1\"/>", rest: Servers));
        Assert.Equal((1, "test"), (Data.m_test, Names()));

        Parse(Doc(versions: "<version ver=\"76\" high_ver=\"76\" test=\"0\"/>", rest: Servers));
        Assert.Equal((1, "test"), (Data.m_test, Names()));

        Parse(Doc(versions: "<version ver=\"76\" high_ver=\"76\"/>", rest: Servers));
        Assert.Equal((0, "live"), (Data.m_test, Names()));

        Parse(Doc(versions: "<version ver=\"76\" high_ver=\"76\" test=\"on\"/>", rest: Servers));
        Assert.Equal((0, "live"), (Data.m_test, Names()));
    }

    [Fact]
    public void The_version_element_has_the_last_word_on_test_mode()
    {
        // The channel asks for test mode 2, but the version element is applied afterwards and its
        // missing test attribute resets the mode to 0.
        Parse(Doc("<channel channelid=\"{id}\" test=\"2\"/>", "<version ver=\"76\" high_ver=\"76\"/>"));

        Assert.Equal(0, Data.m_test);
    }

    /// <summary>
    /// Only the exact text "1" is the switch. Anything else is kept untrimmed as the page address
    /// with the switch at 0, even " 7" with its leading space.
    /// </summary>
    [Theory]
    [InlineData("realhide=\"1\"", 1, "")]
    [InlineData("realhide=\" 7\"", 0, " 7")]
    [InlineData("realhide=\"https://id.example/\"", 0, "https://id.example/")]
    public void Realhide_is_the_switch_or_the_page(string attribute, int hide, string url)
    {
        Parse(Doc(versions: "<version ver=\"76\" high_ver=\"76\" " + attribute + "/>"));

        Assert.Equal((hide, url), (Data.realNameHide, Data.m_real_url));
    }

    [Theory]
    [InlineData("record=\"velmo\" sentry_url=\"111\"", "weberror=\"1\"", true, true, true)]
    [InlineData("record=\"Velmo\" sentry_url=\"1\"", "weberror=\"true\"", false, false, false)]
    public void Flags_compare_the_whole_text(string version, string channel, bool record, bool sentry, bool webError)
    {
        // Starting each flag at the opposite of its expected value makes the parse write it in
        // both rows; a flag left alone would fail.
        Data.isVelmoRecord = Data.islogerror = Data.is_webError = !record;
        Parse(Doc("<channel channelid=\"{id}\" " + channel + "/>", "<version ver=\"76\" high_ver=\"76\" " + version + "/>"));

        Assert.Equal((record, sentry, webError), (Data.isVelmoRecord, Data.islogerror, Data.is_webError));
    }

    [Fact]
    public void Absent_version_attributes_keep_the_earlier_targets_and_urls()
    {
        Parse(Doc(versions: "<version ver=\"76\" high_ver=\"76\" middle_ver=\"2\" ab_version=\"5\" res_url=\"http://127.0.0.1:9/r\" review=\"1\"/>"));
        // The second version element has no high_ver, middle_ver, ab_version or res_url, so those
        // values stay from the first parse. The review flag behaves differently and drops back to
        // 0 when absent.
        Parse(Doc(versions: "<version ver=\"76\" open_url=\"x\"/>"));

        Assert.Equal("76.2.5", FlowScene.VersionOf(Data.tempGameConfig));
        Assert.Equal(("http://127.0.0.1:9/r", "http://127.0.0.1:9/r", 0), (Data.m_load_res_url, Data.m_load_assets_url, Data.m_review));
        Assert.Contains("m_load_assets_url: http://127.0.0.1:9/r", _s.Info);
    }
}
