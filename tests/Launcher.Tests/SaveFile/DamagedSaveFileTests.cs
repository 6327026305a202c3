/*
 * Feeds broken save files to the loader and checks that it falls back to a fresh account without
 * throwing, logs the reason and keeps a copy of the bad bytes. Damaged builds the named kinds of
 * bad input, and AssertLoadsAsDamaged writes the bytes, loads them and checks the outcome.
 * Truncated and randomly altered fixtures widen the same check. The host supplies the log and the
 * file locations, so its entries build up over repeated loads within a test.
 */
using Engine.Diagnostics;
using Engine.Serialization.Nrbf;
using Launcher.Tests.Support;

namespace Launcher.Tests.SaveFile;

public sealed class DamagedSaveFileTests : IDisposable
{
    private readonly LauncherTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData("zero bytes", "beyond the end of the stream")]
    [InlineData("random bytes", "The object graph is damaged")]
    [InlineData("foreign type", "is not one this file may hold")]
    [InlineData("huge array length", "2147483647")]
    [InlineData("foreign root", "not a list of accounts")]
    public void DamagedFileLoadsAsAFreshAccountAndIsKeptAside(string kind, string reason)
    {
        byte[] bytes = Damaged(kind);

        AssertLoadsAsDamaged(bytes);
        // The reason text tells the kinds apart, showing that each one fails at its own check and
        // not at some earlier one.
        Assert.Contains(_t.Log.Entries, e => e.Type == LogType.Log && e.Message.Contains(reason, StringComparison.Ordinal));

        // The next save replaces the file but not the kept copy.
        GameData.Instance.m_save_datas.Add(new save_data { m_name = "a@b.cn" });
        GameData.Instance.save();
        Assert.Equal(bytes, File.ReadAllBytes(SaveFileHost.DamagedPath(_t)));
        Assert.Equal(new[] { "a@b.cn" }, SaveFileHost.Load().Select(a => a.m_name));
    }

    [Fact]
    public void FixturesTruncatedAnywhereLoadAsDamaged()
    {
        foreach (string name in new[] { "old-build.sav", "damaged-teams.sav" })
        {
            byte[] whole = File.ReadAllBytes(SaveGraphs.FixturePath(name));
            // Lengths 0 to 64 are tried one by one, covering the start of the stream closely, then
            // every 41st (105, 146 and so on) to keep the run short. The full length is never
            // reached, so the input is always cut.
            for (int length = 0; length < whole.Length; length += length < 64 ? 1 : 41)
            {
                AssertLoadsAsDamaged(whole[..length]);
            }
        }
    }

    [Fact]
    public void OnlyTheNewestDamagedFileIsKept()
    {
        AssertLoadsAsDamaged(Damaged("random bytes"));
        byte[] second = Damaged("foreign type");

        AssertLoadsAsDamaged(second);

        // Two damaged loads leave just the save file and one kept copy; the copy matches the
        // second input, as the helper has checked.
        Assert.Equal(new[] { "kolt.sav", "kolt.sav.damaged" }, Directory.GetFiles(Path.GetDirectoryName(SaveFileHost.SavePath(_t))!).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void SeededMutationsNeverEscapeLoad()
    {
        byte[] original = File.ReadAllBytes(SaveGraphs.FixturePath("old-build.sav"));
        // The fixed seed repeats the same sequence of changes on a given runtime, so a failing
        // round can be reproduced.
        var random = new Random(9001);
        int damaged = 0;
        for (int round = 0; round < 400; round++)
        {
            byte[] bytes = (byte[])original.Clone();
            // Changes one to five bytes, since the upper bound of Next is exclusive; a position
            // can repeat and a new value can equal the old one.
            for (int i = random.Next(1, 6); i > 0; i--)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            SaveFileHost.PutSaveFile(_t, bytes);
            // Log entries accumulate over the rounds, so only those after this count belong to the
            // current load.
            int logged = _t.Log.Entries.Count;
            List<save_data> accounts = SaveFileHost.Load();

            Assert.NotNull(GameData.Instance.m_save_data);
            Assert.DoesNotContain(null, accounts);
            // A change may hit harmless data, so both outcomes are allowed: an empty list must
            // come with a log entry and a kept copy, a filled one must make its first account
            // current.
            if (accounts.Count == 0)
            {
                damaged++;
                Assert.Contains(_t.Log.Entries.Skip(logged), e => e.Type == LogType.Log && e.Message.Contains("Exception", StringComparison.Ordinal));
                Assert.Equal(bytes, File.ReadAllBytes(SaveFileHost.DamagedPath(_t)));
            }
            else
            {
                Assert.Same(accounts[0], GameData.Instance.m_save_data);
            }
        }

        // At least one round must fail and at least one must load, or one branch above would have
        // gone untested.
        Assert.InRange(damaged, 1, 399);
    }

    private void AssertLoadsAsDamaged(byte[] bytes)
    {
        SaveFileHost.PutSaveFile(_t, bytes);
        int logged = _t.Log.Entries.Count;

        List<save_data> accounts = SaveFileHost.Load();

        Assert.Empty(accounts);
        // The current account is a fresh one that has not been added to the list.
        Assert.DoesNotContain(GameData.Instance.m_save_data, accounts);
        Assert.Equal("", GameData.Instance.m_save_data.m_name);
        LogEntry[] entries = _t.Log.Entries.Skip(logged).ToArray();
        Assert.Contains(entries, e => e.Type == LogType.Log && e.Message.Contains("InvalidDataException", StringComparison.Ordinal));
        // Damage is logged as information, not as an error.
        Assert.DoesNotContain(entries, e => e.Type is LogType.Error or LogType.Exception);
        Assert.Equal(bytes, File.ReadAllBytes(SaveFileHost.DamagedPath(_t)));
        // Loading leaves the bad file in place as well as copying it aside.
        Assert.Equal(bytes, File.ReadAllBytes(SaveFileHost.SavePath(_t)));
    }

    private static byte[] Damaged(string kind)
    {
        switch (kind)
        {
            case "zero bytes":
                return [];
            case "random bytes":
                // Seeded noise, so the bytes are the same on each call.
                byte[] noise = new byte[4096];
                new Random(77).NextBytes(noise);
                return noise;
            case "foreign type":
                // An account stored under a name no binder rule admits.
                var foreign = new NrbfGraphWriter(type => type == typeof(save_data)
                    ? new NrbfTypeName("System.Diagnostics.Process", "System.Diagnostics.Process, Version=4.0.0.0")
                    : SaveFileTypeNames.Of(type));
                return foreign.WriteToArray(new List<save_data> { new() { m_name = "a@b.cn" } });
            case "huge array length":
                return WithHugeArrayLength();
            // Serves "foreign root", and any unlisted kind too: a readable graph whose root is a
            // list of integers instead of accounts.
            default:
                return SaveGraphs.Writer().WriteToArray(new List<int> { 1, 2 });
        }
    }

    // The one primitive array of seven 32-bit entries claims int.MaxValue of them.
    private static byte[] WithHugeArrayLength()
    {
        // Seven entries give the search below a length to recognise.
        var account = new save_data { m_name = "a@b.cn", m_roles = new List<int>(new[] { 1, 2, 3, 4, 5, 6, 7 }) };
        byte[] bytes = SaveGraphs.Writer().WriteToArray(new List<save_data> { account });
        // A match spans ten bytes: the record type at i, the id at i + 1, the length at i + 5 and
        // the primitive type at i + 9. The bound keeps these reads inside the array.
        for (int i = 0; i + 10 <= bytes.Length; i++)
        {
            // ArraySinglePrimitive: record type 15, object id, length, primitive type 8 (Int32).
            if (bytes[i] == 15 && BitConverter.ToInt32(bytes, i + 5) == 7 && bytes[i + 9] == 8)
            {
                BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, i + 5);
                return bytes;
            }
        }

        // Without a match the test stops here instead of loading an undamaged file.
        throw new InvalidOperationException("the stream holds no array of seven 32-bit entries");
    }
}
