/*
 * Loads fixture files and a freshly written one through SaveFileHost and checks the accounts, the
 * current account and the log. A fixture is put in the save location before Load, which returns
 * the list and makes its first account current. Neither older nor partly broken files may be
 * treated as damaged, so no copy is set aside.
 */
using Engine.Diagnostics;
using Launcher.Tests.Support;

namespace Launcher.Tests.SaveFile;

public sealed class OldSaveFileLoadTests : IDisposable
{
    private readonly LauncherTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void AnOlderBuildsFileLoadsWithTheFieldsItLacksLeftEmpty()
    {
        SaveFileHost.PutFixture(_t, "old-build.sav");

        List<save_data> accounts = SaveFileHost.Load();

        Assert.Equal(new[] { "player@example.com", "13800000000", "SG01" }, accounts.Select(a => a.m_name));
        save_data first = GameData.Instance.m_save_data;
        Assert.Same(accounts[0], first);
        Assert.Equal(("hunter2", "china"), (first.m_pass, first.region));
        Assert.Equal(new[] { 3, 8 }, first.m_teams!.Keys.Order());
        // Fields missing from the stored data stay at null, zero or false.
        Assert.Null(first.m_hallshow);
        Assert.Null(first.memory_puzzle);
        Assert.Equal((0, 0, false), (first.m_speed, first.m_resoultion, first.m_battle_auto));
        Assert.Empty(_t.Errors);
        Assert.False(File.Exists(SaveFileHost.DamagedPath(_t)));
    }

    [Fact]
    public void ATeamMapWhoseRebuildFailsLogsAnErrorAndTheAccountsAroundItLoad()
    {
        SaveFileHost.PutFixture(_t, "damaged-teams.sav");

        List<save_data> accounts = SaveFileHost.Load();

        Assert.Equal(2, accounts.Count);
        // The account with the repeated key keeps a map with keys 1 and 2, and the account after
        // it still loads, so one bad map does not cost the file.
        Assert.Equal(new[] { 1, 2 }, accounts[0].m_teams!.Keys.Order());
        Assert.Equal(("13900000000", "eu"), (accounts[1].m_name, accounts[1].region));
        LogEntry error = Assert.Single(_t.Errors);
        Assert.Contains("repeats the key", error.Message, StringComparison.Ordinal);
        // The failure's whole text, its kind included, as every other logged failure gives it.
        Assert.Contains(nameof(InvalidDataException), error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(SaveFileHost.DamagedPath(_t)));
    }

    [Fact]
    public void SetLanguageAfterLoadTakesTheCurrentAccountsTextLanguage()
    {
        var account = new save_data { m_name = "a@b.cn", m_text_language = 6 };
        SaveFileHost.PutSaveFile(_t, SaveGraphs.Writer().WriteToArray(new List<save_data> { account }));

        SaveFileHost.Load();
        // Needs Load first, because it reads m_text_language from the current account.
        GameData.Instance.setlanguage();

        Assert.Equal(e_language.German, GameData.Instance.m_language);
    }
}
