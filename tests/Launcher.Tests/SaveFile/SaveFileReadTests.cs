/*
 * Reads saved account graphs with the NRBF reader and checks what comes out, from fixture files as
 * well as from graphs written on the spot. SaveGraphs supplies the reader, the writer and the
 * fixtures, so these tests stay below GameData and its encryption. The last test feeds thousands
 * of altered files to the reader and accepts InvalidDataException as the sole kind of failure.
 */
using Engine.Serialization.Nrbf;
using Launcher.Tests.Support;
using protocol.game;

namespace Launcher.Tests.SaveFile;

public sealed class SaveFileReadTests : IDisposable
{
    // The reader logs through the launcher's host (bound types, a failed team map).
    private readonly LauncherTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void OlderBuildFileReadsThroughTheBinder()
    {
        List<save_data> accounts = SaveGraphs.ReadFixture("old-build.sav");

        Assert.Equal(new[] { "player@example.com", "13800000000", "SG01" }, accounts.Select(a => a.m_name));
        save_data a = accounts[0];
        Assert.Equal(("hunter2", "tok-123", "china", 0, 1), (a.m_pass, a.m_token_usercenter, a.region, a.m_sound, a.m_music));
        Assert.Equal(new[] { 2, 0, 1 }, a.Chats!.Select(c => c.Count));
        smsg_chat_chat chat = a.Chats![0][0];
        // The same line is referenced from channels 0 and 2, and the reader must rebuild one
        // object with two references, not two equal copies.
        Assert.Same(chat, a.Chats![2][0]);
        Assert.Equal((77UL, "ann", "hello"), (chat.player_guid, chat.player_name, chat.text));
        Assert.Equal(new[] { (1UL, "t1", 11, 3), (2UL, "t2", 12, 4) }, chat.target.Select(t => (t.guid, t.name, t.templateid, t.level)));
        Assert.Equal(new[] { "n1" }, chat.names);
        Assert.Equal(new[] { false, false, true, false }, a.m_skips!);
        Assert.Equal("welcome", a.post_Ts![0].title);
        Assert.Equal(new[] { 1, 2 }, a.post_Ts[0].type);
        // The stored map comes back as this dictionary type, whose keys have no promised order, so
        // they are sorted before the comparison.
        Assert.IsType<OldSaveDataDictionary<int, team>>(a.m_teams);
        Assert.Equal(new[] { 3, 8 }, a.m_teams!.Keys.Order());
        Assert.Equal(new ulong[] { 10, 20 }, a.m_teams[3].zhenxing!);
        Assert.Equal((5, 0), (a.m_teams[3].pet, a.m_teams[3].shenqi));
        Assert.Null(a.m_teams[8].zhenxing);
        Assert.Equal((4, 99UL, false), (a.elementtimes![0].id, a.elementtimes[0].time, a.elementtimes[0].read));
        Assert.Equal(new[] { 7, 9 }, a.m_guide_ids!);
        Assert.Equal(new ulong[] { 1000 }, a.m_world_times!);

        // Fields the older record lacks stay empty instead of taking their initial values.
        Assert.Null(a.m_hallshow);
        Assert.Equal((0, 0, false), (a.m_speed, a.m_resoultion, a.m_battle_auto));
        Assert.Null(a.memory_puzzle);
        Assert.Null(chat.args);
    }

    [Fact]
    public void DamagedTeamMapKeepsItsGoodPairsAndTheRestLoads()
    {
        List<save_data> accounts = SaveGraphs.ReadFixture("damaged-teams.sav");

        // A bad pair in the first account's map costs neither the two good pairs beside it nor the
        // account stored after it. The loss is reported as a single logged error.
        Assert.Equal(2, accounts.Count);
        Assert.Equal(new[] { 1, 2 }, accounts[0].m_teams!.Keys.Order());
        Assert.Equal(2, accounts[0].m_teams![2].pet);
        Assert.Equal(("13900000000", "eu"), (accounts[1].m_name, accounts[1].region));
        Assert.Single(_t.Errors);
    }

    [Fact]
    public void CurrentRecordsRoundTripUnderTheirStoredNames()
    {
        List<save_data> graph = SaveGraphs.Current();
        byte[] bytes = SaveGraphs.Writer().WriteToArray(graph);
        string text = System.Text.Encoding.UTF8.GetString(bytes);
        // Type names are stored as plain text, so searching the bytes shows them. The int key must
        // be named under mscorlib, not under the assembly that holds it at run time, or a reader
        // that expects the older name would not find the type.
        Assert.Contains("System.Collections.Generic.Dictionary`2[[System.Int32, mscorlib", text);
        Assert.Contains("protocol.game.smsg_chat_chat", text);
        Assert.Contains("qor.post_t_t", text);

        List<save_data> back = SaveGraphs.Reader().Read<List<save_data>>(new MemoryStream(bytes));
        Assert.Equal(SaveGraphs.Dump(graph), SaveGraphs.Dump(back));
        // Checks the order of the targets by hand, apart from the comparison of the two dumps.
        Assert.Equal(new[] { "t1", "t2" }, back[0].Chats![0][0].target.Select(t => t.name));
    }

    [Fact]
    public void SeededMutationsOfAFixtureFailOnlyAsDamagedData()
    {
        byte[] original = File.ReadAllBytes(SaveGraphs.FixturePath("old-build.sav"));
        NrbfGraphReader reader = SaveGraphs.Reader();
        // The fixed seed gives the same 3000 mutations on each run, so a failure can be repeated.
        var random = new Random(4242);
        int loaded = 0;
        for (int round = 0; round < 3000; round++)
        {
            byte[] bytes = Mutate(original, random);
            try
            {
                // Any exception other than InvalidDataException leaves the loop and fails the
                // test, for instance an index error or an attempt to allocate a huge array.
                reader.Read(new MemoryStream(bytes));
                loaded++;
            }
            catch (InvalidDataException)
            {
            }
        }

        // Some single-byte changes (inside a string, say) still read; most do not.
        Assert.InRange(loaded, 1, 2999);
    }

    private static byte[] Mutate(byte[] original, Random random)
    {
        // Works on a copy, since the original serves as the source for later rounds.
        byte[] bytes = (byte[])original.Clone();
        switch (random.Next(4))
        {
            case 0:
                // The random value may equal the old byte, in which case the file is unchanged and
                // still loads.
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case 1:
                // Flips two to eight single bits, as the upper bound of Next is exclusive. Two
                // flips may land on the same byte.
                for (int i = random.Next(2, 9); i > 0; i--)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }

                return bytes;
            case 2:
                // Cuts the file at a length from 0 to one byte short of the whole.
                return bytes[..random.Next(bytes.Length)];
            default:
                // A plausible huge length or id dropped anywhere.
                int at = random.Next(bytes.Length - 4);
                // The position is at most Length - 5, so the four bytes fit. About half the time
                // they hold int.MaxValue, otherwise a random non-negative number.
                BitConverter.GetBytes(random.Next(2) == 0 ? int.MaxValue : random.Next()).CopyTo(bytes, at);
                return bytes;
        }
    }
}
