/*
 * Pins the behaviour of the record types that make up a saved account, without touching a file.
 * The account tests cover its starting values, its null-tolerant list helpers and what clear_data
 * wipes or keeps. The others hold the message types to their protobuf contract and to a fixed
 * field layout, which code that stores them by field depends on.
 */
using ProtoBuf;
using protocol.game;

namespace Launcher.Tests.SaveFile;

public sealed class SaveDataTests
{
    [Fact]
    public void NewAccountTakesItsDefaults()
    {
        var a = new save_data();
        Assert.Equal(("null", 1, 1, 1, 1, 0, 0, 2, 1), (a.m_hallshow, a.m_sound, a.m_music, a.m_resoultion, a.m_quality, a.m_fps, a.m_antiAliasing, a.m_speed, a.m_danmu));
        Assert.True(a.m_is_mail_login);
        Assert.Equal(new[] { false, false, false, false }, a.m_skips!);
        // These two lists start as null while m_teams starts empty, so code that reads them has to
        // allow for both.
        Assert.Null(a.m_item_ids);
        Assert.Null(a.m_save_items);
        Assert.Empty(a.m_teams!);
    }

    [Fact]
    public void SetOperationsHoldEachValueOnce()
    {
        // Starting from null shows which helpers create their list: adding does, while removing
        // and the contains checks must cope with null and leave it alone.
        var a = new save_data { m_guide_ids = null, m_world_times = null, m_make_ups = null, elementtimes = null };
        a.remove_guide_id(7);
        Assert.Null(a.m_guide_ids);
        a.add_guide_id(7);
        a.add_guide_id(7);
        Assert.Equal(new[] { 7 }, a.get_guide_ids());
        a.remove_guide_id(7);
        Assert.Empty(a.m_guide_ids!);

        Assert.False(a.contains_world_time(5));
        a.add_world_time(5);
        a.add_world_time(5);
        Assert.True(a.contains_world_time(5));
        Assert.Equal(new ulong[] { 5 }, a.m_world_times!);

        Assert.False(a.contains_makeup(1));
        a.add_make_ups(1);
        a.add_make_ups(2);
        a.remove_makeup(1);
        Assert.Equal(new[] { 2 }, a.m_make_ups!);
        a.add_huodong_id(3);
        Assert.True(a.contains_huodong(3));
        // The getter is evaluated first and has to store the list it creates. If it returned a
        // temporary one, entries added through it would be lost.
        Assert.Same(a.get_element_times(), a.elementtimes);
    }

    [Fact]
    public void ClearDataResetsProgressAndKeepsLoginAndSettings()
    {
        var a = new save_data { m_name = "n", m_pass = "p", region = "china", isAgreedUserPolicy = true, m_skill = 4, recurit_time = 9 };
        for (int i = 0; i < 3; i++)
        {
            // Three channels with one line each: clearing must empty the inner lists and still
            // leave three of them, hence the expected counts 0, 0, 0.
            a.Chats!.Add(new List<smsg_chat_chat> { new() });
        }

        a.m_skips![1] = true;
        a.m_teams![1] = new team();
        // Both item lists are filled because clear_data treats them differently: m_item_ids is
        // emptied, m_save_items keeps its 2.
        a.m_item_ids = new List<int> { 1 };
        a.m_save_items = new List<int> { 2 };
        // A null list must not stop the reset halfway.
        a.m_roles = null;

        a.clear_data();

        Assert.Equal(new[] { 0, 0, 0 }, a.Chats!.Select(c => c.Count));
        Assert.Equal(new[] { false, false, false, false }, a.m_skips!);
        Assert.Equal(("n", "p", "china", true), (a.m_name, a.m_pass, a.region, a.isAgreedUserPolicy));
        Assert.True(a.m_battle_auto && a.m_first_enter_map);
        Assert.Empty(a.m_teams);
        Assert.Empty(a.m_item_ids);
        Assert.Equal(new[] { 2 }, a.m_save_items);
        Assert.Equal((0, 0UL), (a.m_skill, a.recurit_time));

        // A null channel is not skipped: clear_data throws, so callers must keep the entries of
        // Chats non-null.
        a.Chats!.Add(null!);
        Assert.Throws<InvalidOperationException>(a.clear_data);
    }

    [Fact]
    public void TeamConvertsToNothing()
    {
        IConvertible t = new team();
        Assert.Null(((team)t).zhenxing);
        Assert.Throws<NotImplementedException>(() => t.GetTypeCode());
        Assert.Throws<NotImplementedException>(() => t.ToInt32(null));
        Assert.Throws<NotImplementedException>(() => t.ToString(null));
        Assert.Throws<NotImplementedException>(() => t.ToType(typeof(int), null));
        // Convert.ToInt64 on an object goes through IConvertible, so the exception of the team's
        // own method comes out unchanged.
        Assert.Throws<NotImplementedException>(() => Convert.ToInt64(t));
    }

    [Fact]
    public void ChatLineStartsEmptyAndMakesItsExtensionStoreOnRequest()
    {
        var chat = new smsg_chat_chat();
        Assert.Empty(chat.names);
        Assert.Empty(chat.args);
        Assert.Empty(chat.target);
        Assert.False(chat.rflag);
        Assert.Equal("", chat.player_name);
        IExtensible extensible = chat;
        // Asking with false only looks and may give null. Asking with true creates the store, and
        // later calls must return that same instance or unknown fields kept in it would vanish.
        Assert.Null(extensible.GetExtensionObject(false));
        IExtension store = extensible.GetExtensionObject(true);
        Assert.NotNull(store);
        Assert.Same(store, extensible.GetExtensionObject(false));
    }

    [Fact]
    public void MessageRecordsKeepTheirProtocolSchema()
    {
        // The negative level and the two targets check that sign and list order survive the
        // protobuf round trip.
        var chat = new smsg_chat_chat { player_guid = 1, level = -2, text = "t" };
        chat.target.Add(new chat_target_target { name = "a", level = 1 });
        chat.target.Add(new chat_target_target { name = "b", level = 2 });
        var buffer = new MemoryStream();
        Serializer.Serialize(buffer, chat);
        buffer.Position = 0;
        smsg_chat_chat back = Serializer.Deserialize<smsg_chat_chat>(buffer);
        Assert.Equal(new[] { "a", "b" }, back.target.Select(t => t.name));
        Assert.Equal((1UL, -2, "t"), (back.player_guid, back.level, back.text));

        string proto = Serializer.GetProto<smsg_chat_chat>();
        Assert.Contains("message smsg_chat", proto);
        // The schema says chat_target while the class is chat_target_target, so the contract name
        // is set apart from the class name and must survive a rename of the class.
        Assert.Contains("repeated chat_target target = 11;", proto);
        Assert.Contains("uint64 player_guid = 1;", proto);
    }

    [Fact]
    public void StoredFieldsOfMessagesAreInSchemaOrder()
    {
        // Reflection promises no order for fields, so they are sorted by metadata token, which
        // follows their declaration. Moving, renaming or adding a private field in post_t_t
        // therefore fails here.
        string[] fields = typeof(qor.post_t_t).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name).ToArray();
        Assert.Equal(new[] { "_guid", "_receiver_guid", "_sender_date", "_due_date", "_level", "_title", "_text", "_type", "_value1", "_value2", "_value3", "_names", "_args", "extensionObject" }, fields);
    }
}
