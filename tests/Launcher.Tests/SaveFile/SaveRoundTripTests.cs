/*
 * Runs GameData.save and GameData.load against real files in a temporary host folder, covering the
 * account graph, the protection of credentials and the handling of damaged or missing files. A
 * typical test sets GameData.Instance.m_save_datas, saves, alters the disk or the key, then loads
 * through SaveFileHost and compares. GameData and its key path are static state, so assigning
 * KeyFilePath again is how a test stands in for a new run that must read the key from disk. Filled
 * supplies accounts in which no public field keeps its default.
 */
using System.Reflection;
using System.Text;
using Engine.Diagnostics;
using Engine.Storage;
using Launcher.Tests.Support;
using protocol.game;
using qor;

namespace Launcher.Tests.SaveFile;

public sealed class SaveRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// host, folder and log, and Dispose ends it.
    /// </summary>
    private readonly LauncherTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void EveryFieldOfEveryAccountSurvivesSaveAndLoadInOrder()
    {
        List<save_data> accounts = [Filled(1, "player@example.com"), Filled(2, "13800000000"), Filled(3, "someone")];
        // The text is taken before saving, so a save that altered the accounts in memory could not
        // hide the change.
        string expected = SaveGraphs.Dump(accounts);
        GameData.Instance.m_save_datas = accounts;

        GameData.Instance.save();
        // Drops the static state so that the load has to work from the file alone. Settings and
        // key path go with it and are set again; the path must be the one the save used, or the
        // credentials would stay unreadable.
        LauncherStatics.Reset();
        GameData.Settings = RepositorySettings.Value;
        GameData.KeyFilePath = Path.Combine(_t.Folder, "keys", "secrets.key");
        List<save_data> back = SaveFileHost.Load();

        Assert.Equal(expected, SaveGraphs.Dump(back));
        // Loading makes the first account of the list the current one, as the same object and not
        // a copy.
        Assert.Same(back[0], GameData.Instance.m_save_data);
        Assert.Equal(new[] { "t1-1", "t2-1" }, back[0].Chats![0][0].target.Select(t => t.name));
        // Filled puts one chat line into two channels. The dump would look the same for two equal
        // copies, so the shared reference is checked on its own.
        Assert.Same(back[0].Chats![0][0], back[0].Chats![1][1]);
        Assert.Contains(_t.Log.Entries, e => e.Type == LogType.Log && e.Message == "save file" + SaveFileHost.SavePath(_t));
        Assert.Contains(_t.Log.Entries, e => e.Type == LogType.Log && e.Message == "load file" + SaveFileHost.SavePath(_t));
    }

    [Fact]
    public void TheFillerSetsEveryFieldAwayFromItsDefault()
    {
        // Guards the round trip above against a field that the filler leaves as the constructor made it.
        save_data fresh = new(), filled = Filled(1, "x");
        foreach (FieldInfo field in typeof(save_data).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // The values are wrapped in an array because a field may be null. A new field of a
            // type that Filled does not handle fails here, which is the sign to extend Filled.
            Assert.NotEqual(SaveGraphs.Dump(new[] { field.GetValue(fresh) }), SaveGraphs.Dump(new[] { field.GetValue(filled) }));
        }
    }

    [Fact]
    public void NoCredentialIsStoredInClearAndMemoryKeepsThemClear()
    {
        save_data a = Filled(1, "player@example.com");
        (a.m_pass, a.m_token_usercenter, a.m_token_sdk) = ("Secret-Pass-1", "UserCenterToken-77", "SdkToken-99");
        GameData.Instance.m_save_datas = [a];

        GameData.Instance.save();

        byte[] bytes = File.ReadAllBytes(SaveFileHost.SavePath(_t));
        // Both encodings are searched, since a string could reach the file as UTF-8 text or as raw
        // UTF-16 characters.
        foreach (string secret in new[] { "Secret-Pass-1", "UserCenterToken-77", "SdkToken-99" })
        {
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(secret)), secret + " as UTF-8");
            Assert.False(Contains(bytes, Encoding.Unicode.GetBytes(secret)), secret + " as UTF-16");
        }

        // Protection applies to what is written, and the running launcher goes on using the clear
        // values of this same object after the save.
        Assert.Equal(("Secret-Pass-1", "UserCenterToken-77", "SdkToken-99"), (a.m_pass, a.m_token_usercenter, a.m_token_sdk));
        Assert.Equal("Secret-Pass-1", SaveFileHost.Load()[0].m_pass);
    }

    [Fact]
    public void ClearCredentialsOfAnOlderFileReadAsTheyAreAndAreProtectedAtTheNextSave()
    {
        SaveFileHost.PutFixture(_t, "old-build.sav");
        List<save_data> loaded = SaveFileHost.Load();
        // Values without the protection prefix are taken as they stand, which lets files from
        // before the protection load.
        Assert.Equal(("hunter2", "tok-123"), (loaded[0].m_pass, loaded[0].m_token_usercenter));

        GameData.Instance.save();

        byte[] bytes = File.ReadAllBytes(SaveFileHost.SavePath(_t));
        Assert.False(Contains(bytes, "hunter2"u8.ToArray()));
        Assert.False(Contains(bytes, "tok-123"u8.ToArray()));
        // The tuple is evaluated from left to right, so the load runs first and m_save_data
        // already belongs to the account just loaded.
        Assert.Equal(("hunter2", "tok-123"), (SaveFileHost.Load()[0].m_pass, GameData.Instance.m_save_data.m_token_usercenter));
    }

    /// <summary>
    /// The prefix marks a protected value, but a user's own password may begin with it. The cases
    /// are the bare prefix, text after it that is not base64, and base64 text that was not produced
    /// by the protection.
    /// </summary>
    [Theory]
    [InlineData("p1:")]
    [InlineData("p1:not base64 at all")]
    [InlineData("p1:AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    public void AClearValueThatOnlyLooksProtectedIsKeptAsClearText(string password)
    {
        // Written the way an older build did: no protection at all.
        var old = new save_data { m_name = "a@b.cn", m_pass = password, m_token_sdk = password };
        SaveFileHost.PutSaveFile(_t, SaveGraphs.Writer().WriteToArray(new List<save_data> { old }));

        Assert.Equal((password, password), (SaveFileHost.Load()[0].m_pass, GameData.Instance.m_save_data.m_token_sdk));
        // The save must protect such a value like any other, so the next load strips one layer and
        // gives back the password with its own prefix intact.
        GameData.Instance.save();
        Assert.Equal(password, SaveFileHost.Load()[0].m_pass);
        Assert.Empty(_t.Errors);
    }

    /// <summary>
    /// A key file of 5 bytes has the wrong length and counts as an error. One of 32 bytes is a
    /// usable key that merely does not open the stored values, which is logged as a warning.
    /// </summary>
    [Theory]
    [InlineData(5, LogType.Error)]
    [InlineData(32, LogType.Warning)]
    public void ALostOrBrokenKeyLeavesTheStoredValuesAndLoadStillSucceeds(int keyBytes, LogType logged)
    {
        GameData.Instance.m_save_datas = [new save_data { m_name = "a@b.cn", m_pass = "Secret-Pass-1" }];
        GameData.Instance.save();
        string keyFile = GameData.KeyFilePath;
        File.WriteAllBytes(keyFile, new byte[keyBytes]);
        // Assigning the path, even the same one, makes the next load read the key file again. With
        // the earlier key still in memory the password would open and the test would prove
        // nothing.
        GameData.KeyFilePath = keyFile;

        save_data loaded = SaveFileHost.Load()[0];

        Assert.Equal("a@b.cn", loaded.m_name);
        // The value stays in its protected form instead of being emptied, so it is not lost should
        // the right key return.
        Assert.StartsWith("p1:", loaded.m_pass, StringComparison.Ordinal);
        Assert.Contains(_t.Log.Entries, e => e.Type == logged);
    }

    [Fact]
    public void ADamagedKeyFileIsKeptAsideAndTheSaveGoesOnUnderANewKey()
    {
        GameData.Instance.m_save_datas = [new save_data { m_name = "a@b.cn", m_pass = "Secret-Pass-1" }];
        GameData.Instance.save();
        string keyFile = GameData.KeyFilePath;
        byte[] damaged = [1, 2, 3, 4, 5];
        File.WriteAllBytes(keyFile, damaged);
        GameData.KeyFilePath = keyFile;
        // Two accounts with one credential each make the save need the key more than once, yet the
        // damaged file may be set aside and reported just once.
        GameData.Instance.m_save_datas =
            [new save_data { m_name = "a@b.cn", m_pass = "Secret-Pass-1" }, new save_data { m_name = "13800000000", m_token_sdk = "SdkToken-99" }];

        GameData.Instance.save();

        // The old bytes are kept unchanged under the new name, while a full key of 32 bytes takes
        // the original place.
        Assert.Equal(damaged, File.ReadAllBytes(keyFile + ".damaged"));
        Assert.Equal(32, new FileInfo(keyFile).Length);
        LogEntry error = Assert.Single(_t.Errors);
        Assert.Contains(keyFile + ".damaged", error.Message, StringComparison.Ordinal);
        GameData.KeyFilePath = keyFile;
        List<save_data> back = SaveFileHost.Load();
        // A credential that was never set comes back as an empty string, not as null or as a
        // protected empty value.
        Assert.Equal(new[] { ("a@b.cn", "Secret-Pass-1", ""), ("13800000000", "", "SdkToken-99") }, back.Select(a => (a.m_name, a.m_pass, a.m_token_sdk)));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("deleted")]
    [InlineData("another key")]
    [InlineData("folder at the key")]
    [InlineData("file at the key folder")]
    public void AKeyChangedWhileTheLauncherRunsNeverCostsTheNextSave(string change)
    {
        // The first save reads the key; then the key's place changes under the running launcher.
        GameData.Instance.m_save_datas = [new save_data { m_name = "a@b.cn", m_pass = "Secret-Pass-1", m_token_sdk = "SdkToken-99" }];
        GameData.Instance.save();
        string keyFile = GameData.KeyFilePath;
        string keyFolder = Path.GetDirectoryName(keyFile)!;
        switch (change)
        {
            // Wrong length: the file cannot serve as a key and is set aside.
            case "truncated":
                File.WriteAllBytes(keyFile, new byte[5]);
                break;
            case "deleted":
                File.Delete(keyFile);
                break;
            // A well-formed key of another 32 bytes. It is accepted as it is, so the save must use
            // it and not the key remembered from the first save.
            case "another key":
                File.WriteAllBytes(keyFile, Enumerable.Range(0, 32).Select(i => (byte)i).ToArray());
                break;
            // A folder at the path of the key can be neither read nor overwritten as a file.
            case "folder at the key":
                File.Delete(keyFile);
                Directory.CreateDirectory(keyFile);
                break;
            // Here the parent folder is itself a file, so the obstacle lies one level higher and
            // no key can be created until it is moved.
            default:
                Directory.Delete(keyFolder, recursive: true);
                File.WriteAllText(keyFolder, "not a folder");
                break;
        }

        GameData.Instance.save();

        // A later run reads both secrets back under the key now on disk.
        GameData.KeyFilePath = keyFile;
        save_data back = SaveFileHost.Load()[0];
        Assert.Equal(("Secret-Pass-1", "SdkToken-99"), (back.m_pass, back.m_token_sdk));
        Assert.Equal(32, new FileInfo(keyFile).Length);
        // In these three cases something unusable blocks the key, so it is moved aside and an
        // error names its new place. A missing key or a different valid one is handled without an
        // error.
        if (change is "truncated" or "folder at the key" or "file at the key folder")
        {
            // What gets moved is the item in the way: the parent path when a file replaced the
            // folder, otherwise the key path.
            string aside = (change == "file at the key folder" ? keyFolder : keyFile) + ".damaged";
            Assert.True(File.Exists(aside) || Directory.Exists(aside));
            Assert.Contains(_t.Errors, e => e.Message.Contains(aside, StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(_t.Errors);
        }
    }

    [Fact]
    public void ASaveAfterLoadingALargerFileLeavesNoOldBytesBehind()
    {
        SaveFileHost.PutFixture(_t, "old-build.sav");
        SaveFileHost.Load();
        GameData.Instance.m_save_datas = [new save_data { m_name = "SG1" }];

        GameData.Instance.save();

        byte[] stored = File.ReadAllBytes(SaveFileHost.SavePath(_t));
        // The new content must be shorter than the fixture, otherwise leftover bytes at the end
        // could not occur and the test would be empty.
        Assert.True(stored.Length < new FileInfo(SaveGraphs.FixturePath("old-build.sav")).Length);
        Assert.Equal(new[] { "SG1" }, SaveFileHost.Load().Select(a => a.m_name));
        // The save file stands alone in its folder, so neither a temporary file nor a damaged copy
        // stays behind after a successful save.
        Assert.Equal(new[] { "kolt.sav" }, Directory.GetFiles(Path.GetDirectoryName(SaveFileHost.SavePath(_t))!).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailingWriteReachesTheCallerAndKeepsTheOldFile()
    {
        SaveFileHost.PutFixture(_t, "old-build.sav");
        SaveFileHost.Load();
        // The temporary file's place is taken by a folder, so the write cannot start.
        Directory.CreateDirectory(AtomicFile.TemporaryPath(SaveFileHost.SavePath(_t)));

        Exception failure = Assert.ThrowsAny<Exception>(() => GameData.Instance.save());
        // Which of the two exceptions comes up for a folder in the file's place depends on the
        // platform, so both count.
        Assert.True(failure is IOException or UnauthorizedAccessException, failure.ToString());

        Assert.Equal(File.ReadAllBytes(SaveGraphs.FixturePath("old-build.sav")), File.ReadAllBytes(SaveFileHost.SavePath(_t)));
    }

    [Fact]
    public void AMissingFileLoadsAsAFreshAccountOutsideTheListAndLogsNoFailure()
    {
        GameData data = GameData.Instance;
        // Remembers how many entries exist already, so that the check below sees just those
        // written by the load.
        int logged = _t.Log.Entries.Count;

        data.load();

        Assert.Empty(data.m_save_datas);
        // The fresh account is current but not listed, so a save made right away would not store a
        // nameless account through the list.
        Assert.DoesNotContain(data.m_save_data, data.m_save_datas);
        Assert.Equal("", data.m_save_data.m_name);
        Assert.Equal(new[] { "load file" + SaveFileHost.SavePath(_t) }, _t.Log.Entries.Skip(logged).Select(e => e.Message));
        Assert.False(File.Exists(SaveFileHost.DamagedPath(_t)));
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    /// <summary>An account with every field away from its default, lists and maps holding entries.</summary>
    private static save_data Filled(int n, string name)
    {
        var a = new save_data();
        // Numbers start at 1001 for the first account and 2001 for the second and grow by one per
        // field, so values swapped between fields or accounts show up in the dump.
        int counter = n * 1000;
        foreach (FieldInfo field in typeof(save_data).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            counter++;
            // The value follows from the field's type: a bool is the opposite of what the
            // constructor set, a ulong lies near the top of its range, and a string holds
            // non-ASCII characters. Types not listed give null and are filled by hand below.
            object? value = field.FieldType switch
            {
                Type t when t == typeof(bool) => !(bool)field.GetValue(a)!,
                Type t when t == typeof(int) => counter,
                Type t when t == typeof(ulong) => ulong.MaxValue - (ulong)counter,
                Type t when t == typeof(string) => field.Name + "-" + n + "-\u4e2d\u6587",
                Type t when t == typeof(List<int>) => new List<int> { counter, -counter },
                Type t when t == typeof(List<bool>) => new List<bool> { true, false, true },
                Type t when t == typeof(List<ulong>) => new List<ulong> { (ulong)counter, 0 },
                _ => null,
            };
            if (value != null)
            {
                field.SetValue(a, value);
            }
        }

        // Set after the loop, which has just given m_name a generated text like the other string
        // fields.
        a.m_name = name;
        var chat = new smsg_chat_chat { player_guid = (ulong)n, player_name = "ann", player_template = 5, level = 6, type = 7, text = "hi\nthere", time = 9, rflag = true };
        chat.names.Add("x");
        chat.args.Add("y");
        chat.target.Add(new chat_target_target { guid = 1, name = "t1-" + n, templateid = 11, level = 3 });
        chat.target.Add(new chat_target_target { guid = 2, name = "t2-" + n, templateid = 12, level = 4 });
        var other = new smsg_chat_chat { text = "second" };
        // The first line appears in two channels as the same object, and the third channel is
        // empty.
        a.Chats = [[chat], [other, chat], []];
        var mail = new post_t_t { guid = 3, receiver_guid = 4, sender_date = 5, due_date = 10, level = 2, title = "mail-" + n, text = "body" };
        mail.type.Add(1);
        mail.value3.Add(-4);
        a.post_Ts = [mail, new post_t_t { title = "empty" }];
        // Keys out of order, a negative key and a team left at its defaults cover the unusual
        // shapes of the map.
        a.m_teams = new Dictionary<int, team>
        {
            [9] = new team { zhenxing = [5, ulong.MaxValue], pet = 2, shenqi = 3, itemids = [8] },
            [-1] = new team(),
            [4] = new team { pet = 1 },
        };
        a.elementtimes = [new elementtime(6) { time = 7, read = true }, new elementtime(2)];
        return a;
    }
}
