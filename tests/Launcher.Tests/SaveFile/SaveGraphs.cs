/*
 * Shared helpers for the save file tests: they pair the NRBF reader and writer with the launcher's
 * own type mapping, open fixtures, and turn a graph into text so two graphs can be compared by
 * value. Current builds a small sample graph for round trips.
 */
using Engine.Serialization.Json;
using Engine.Serialization.Nrbf;
using protocol.game;
using qor;

namespace Launcher.Tests.SaveFile;

internal static class SaveGraphs
{
    /// <summary>
    /// The binder turns stored type names into current types; the writer below needs the reverse
    /// mapping, and the two must agree or a written graph cannot be read back.
    /// </summary>
    public static NrbfGraphReader Reader() => new(new Util.OlderBriskVersionMigrationBinder().BindToType);

    public static NrbfGraphWriter Writer() => new(SaveFileTypeNames.Of);

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    public static List<save_data> ReadFixture(string name)
    {
        using FileStream file = File.OpenRead(FixturePath(name));
        return Reader().Read<List<save_data>>(file);
    }

    /// <summary>A comparable text of a graph: every public field and property, nested.</summary>
    public static string Dump(object graph) => JsonRecordMapper.ToJson(graph);

    public static List<save_data> Current()
    {
        // The largest ulong would expose a reader or writer that passes the value through a signed
        // type.
        var chat = new smsg_chat_chat { player_guid = ulong.MaxValue, player_name = "ann", text = "hi", rflag = true, time = 9 };
        chat.names.Add("x");
        chat.args.Add("y");
        chat.target.Add(new chat_target_target { guid = 1, name = "t1", templateid = 11, level = 3 });
        chat.target.Add(new chat_target_target { guid = 2, name = "t2", templateid = 12, level = 4 });
        var mail = new post_t_t { guid = 3, title = "mail", due_date = 10 };
        mail.type.Add(1);
        mail.value3.Add(-4);

        var account = new save_data { m_name = "player@example.com", m_pass = "p1:not-really", region = "china" };
        account.Chats!.Add(new List<smsg_chat_chat> { chat });
        // An empty channel after a filled one must come back as an empty list.
        account.Chats.Add(new List<smsg_chat_chat>());
        account.post_Ts!.Add(mail);
        account.m_teams![1] = new team { zhenxing = new List<ulong> { 5 }, pet = 2, shenqi = 3 };
        account.m_teams[2] = new team();
        account.m_item_ids = new List<int> { 4 };
        account.get_element_times().Add(new elementtime(6) { time = 7, read = true });
        account.add_world_time(100);
        // Replaces the map with the type the reader produces, keeping the same team objects.
        account.m_teams = new OldSaveDataDictionary<int, team> { [1] = account.m_teams[1], [2] = account.m_teams[2] };
        return new List<save_data> { account, new save_data { m_name = "SG7" } };
    }
}
