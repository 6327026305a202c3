/*
 * Builds the two account lists behind old-build.sav and damaged-teams.sav. Program serialises them
 * to write the files, and OldSerialiserTests serialises them again to compare the bytes with the
 * committed copies. The values must therefore stay constant, and a change to them means writing
 * the files anew. The legacy alias picks the older assembly's types where the current ones share
 * their names.
 */
extern alias legacy;

using LegacyChat = legacy::protocol.game.smsg_chat_chat;
using LegacyMail = legacy::qor.post_t_t;
using LegacySave = legacy::save_data;
using LegacyTarget = legacy::protocol.game.chat_target_target;
using LegacyTeam = legacy::team;

namespace SaveFixtures;

/// <summary>Account lists in an older build's shapes, as the fixtures store them.</summary>
public static class LegacyGraphs
{
    public static List<LegacySave> OldBuild()
    {
        var chat = new LegacyChat { player_guid = 77, player_name = "ann", text = "hello" };
        chat.names.Add("n1");
        chat.target.Add(new LegacyTarget { guid = 1, name = "t1", templateid = 11, level = 3 });
        chat.target.Add(new LegacyTarget { guid = 2, name = "t2", templateid = 12, level = 4 });
        var mail = new LegacyMail { guid = 5, title = "welcome" };
        mail.type.AddRange(new[] { 1, 2 });

        var first = new LegacySave
        {
            m_name = "player@example.com",
            m_pass = "hunter2",
            m_token_usercenter = "tok-123",
            m_sound = 0,
            region = "china",
            m_retired_field = "dropped later",
        };
        // The same chat object sits in the first and third row with an empty row between, so the
        // stream must refer back to it instead of storing a second copy.
        first.Chats.Add(new List<LegacyChat> { chat, new LegacyChat { text = "second" } });
        first.Chats.Add(new List<LegacyChat>());
        first.Chats.Add(new List<LegacyChat> { chat });
        first.m_skips[2] = true;
        first.post_Ts.Add(mail);
        first.m_teams[3] = new LegacyTeam { zhenxing = new List<ulong> { 10, 20 }, pet = 5, itemids = new List<int> { 7 } };
        // Keeps null lists beside the filled ones of team 3.
        first.m_teams[8] = new LegacyTeam();
        first.elementtimes.Add(new legacy::elementtime { id = 4, time = 99 });
        first.m_guide_ids.AddRange(new[] { 7, 9 });
        first.m_world_times.Add(1000);

        return new List<LegacySave> { first, new LegacySave { m_name = "13800000000" }, new LegacySave { m_name = "SG01" } };
    }

    public static List<LegacySave> DamagedTeams()
    {
        // In memory the map has two distinct keys; the repeat of key 1 appears only when it is
        // serialised.
        var map = new legacy::DamagedTeamMap { [1] = new LegacyTeam { pet = 1 }, [2] = new LegacyTeam { pet = 2 } };
        var broken = new LegacySave { m_name = "broken@example.com", m_teams = map };
        // An intact account follows the broken one, so the file also shows what becomes of records
        // after the damage.
        return new List<LegacySave> { broken, new LegacySave { m_name = "13900000000", region = "eu" } };
    }
}
