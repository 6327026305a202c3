/*
 * Sets the project's own binary writer and reader against the runtime's BinaryFormatter: what one
 * side writes, the other must load. Current supplies a list of current account records for both
 * directions, and PrimitiveRecord covers simple values, arrays and a cycle. Results are compared
 * as JSON for their values and by reference for shared objects. A further test regenerates the
 * legacy fixtures and compares them with the committed files.
 */
using System.Runtime.Serialization.Formatters.Binary;
using Engine.Serialization.Json;
using Engine.Serialization.Nrbf;
using protocol.game;

namespace SaveFixtures;

public sealed class OldSerialiserTests
{
    private static List<save_data> Current()
    {
        var chat = new smsg_chat_chat { player_guid = ulong.MaxValue, player_name = "ann", text = "hi", rflag = true };
        chat.names.Add("x");
        chat.target.Add(new chat_target_target { guid = 1, name = "t1", templateid = 11, level = 3 });
        chat.target.Add(new chat_target_target { guid = 2, name = "t2", templateid = 12, level = 4 });
        var mail = new qor.post_t_t { title = "mail" };
        mail.value2.Add(-4);

        var account = new save_data { m_name = "player@example.com", region = "china", recurit_time = ulong.MaxValue };
        // One chat appears twice here, and the account itself twice in the returned list, giving
        // the formats shared references at two depths to preserve.
        account.Chats!.Add(new List<smsg_chat_chat> { chat, chat });
        account.Chats.Add(new List<smsg_chat_chat>());
        account.post_Ts!.Add(mail);
        account.m_teams = new OldSaveDataDictionary<int, team>
        {
            [1] = new team { zhenxing = new List<ulong> { 5 }, pet = 2, shenqi = 3, itemids = new List<int>() },
            [-2] = new team(),
        };
        account.m_item_ids = new List<int> { 4 };
        account.get_element_times().Add(new elementtime(6) { time = 7, read = true });
        account.add_world_time(100);
        return new List<save_data> { account, new save_data { m_name = "SG7", m_teams = new Dictionary<int, team>() }, account };
    }

    /// <summary>
    /// Equal text proves equal values only; two copies of an object look the same as one shared
    /// object, hence the separate Same assertions.
    /// </summary>
    private static string Dump(object graph) => JsonRecordMapper.ToJson(graph);

    [Fact]
    public void OurWriterFilesLoadInTheOldSerialiser()
    {
        List<save_data> graph = Current();
        byte[] bytes = new NrbfGraphWriter(SaveFileTypeNames.Of).WriteToArray(graph);

        var back = (List<save_data>)new BinaryFormatter().Deserialize(new MemoryStream(bytes));

        Assert.Equal(Dump(graph), Dump(back));
        Assert.Same(back[0], back[2]);
        Assert.Same(back[0].Chats![0][0], back[0].Chats![0][1]);
        // IsType accepts no subclass, so a map that came back as OldSaveDataDictionary, the type
        // that went in, would fail.
        Assert.IsType<Dictionary<int, team>>(back[0].m_teams);
    }

    [Fact]
    public void OldSerialiserFilesOfCurrentRecordsLoadInOurReader()
    {
        List<save_data> graph = Current();
        byte[] bytes = Program.OldSerialise(graph);

        var reader = new NrbfGraphReader(new Util.OlderBriskVersionMigrationBinder().BindToType);
        List<save_data> back = reader.Read<List<save_data>>(new MemoryStream(bytes));

        Assert.Equal(Dump(graph), Dump(back));
        Assert.Same(back[0], back[2]);
    }

    [Fact]
    public void CommittedFixturesMatchTheGenerator()
    {
        // Four levels up from an output folder such as bin/Debug/net lies the tests folder; an
        // output path of another depth would miss the fixtures.
        string folder = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../Launcher.Tests/Fixtures"));
        // The match is byte for byte, so a change to the legacy graphs or records requires running
        // Program's write command again.
        Assert.Equal(Program.OldSerialise(LegacyGraphs.OldBuild()), File.ReadAllBytes(Path.Combine(folder, "old-build.sav")));
        Assert.Equal(Program.OldSerialise(LegacyGraphs.DamagedTeams()), File.ReadAllBytes(Path.Combine(folder, "damaged-teams.sav")));
    }

    [Fact]
    public void PrimitivesArraysNullRunsAndCyclesLoadInTheOldSerialiser()
    {
        // Many numbers sit at the end of their type's range, such as decimal's minimum in money,
        // where a wrong width or sign would show.
        var record = new PrimitiveRecord
        {
            flag = true, b = 255, sb = -128, letter = 'ß', s = short.MinValue, us = ushort.MaxValue, i = -1, ui = uint.MaxValue,
            l = long.MinValue, ul = ulong.MaxValue, f = 0.6f, d = Math.PI, money = -79228162514264337593543950335m,
            when = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Local), span = TimeSpan.FromTicks(-123456789),
            text = "shared", boxed = 3.5, numbers = new[] { 1, 2, 3 },
            words = new[] { "shared", null, null, null, "w" }, mixed = new object?[] { 1L, null, "shared", new PrimitiveRecord() },
        };
        // The record refers to itself, so the reader meets a reference to an object it has not
        // finished.
        record.next = record;
        // The 5 words grow to 305. A run of 300 nulls exceeds the 255 that the format's one-byte
        // null count can hold, while the run of three inside the array fits it.
        record.words = record.words.Concat(Enumerable.Repeat<string?>(null, 300)).ToArray();

        byte[] bytes = new NrbfGraphWriter().WriteToArray(record);
        var back = (PrimitiveRecord)new BinaryFormatter().Deserialize(new MemoryStream(bytes));

        Assert.Same(back, back.next);
        // Once the cycle is verified it is cut on both sides, so that Dump gets graphs without a
        // loop.
        record.next = null;
        back.next = null;
        Assert.Equal(Dump(record), Dump(back));
        // Strings read from a stream are not interned, so sameness shows that the text was written
        // once and then referred to.
        Assert.Same(back.text, back.words![0]);
        Assert.Equal(DateTimeKind.Local, back.when.Kind);
        Assert.Equal(305, back.words.Length);
    }
}
