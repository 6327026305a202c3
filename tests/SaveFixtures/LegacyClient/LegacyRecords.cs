/*
 * Declares the account records in the shape an older build serialised them, as types whose names
 * may equal those of the current records. LegacyGraphs fills them, with save_data as the root that
 * holds chats, mail, teams and the rest, and Program turns the result into bytes with
 * BinaryFormatter. That formatter stores type and field names, so these names are part of the file
 * format: renaming or reordering members changes the fixtures.
 */
using System.Runtime.Serialization;

// An older build's account record: fewer fields, one field since dropped, credentials in clear.
[Serializable]
public class save_data
{
    public bool m_is_mail_login = true;
    public string m_name = "";
    public string m_pass = "";
    public string m_token_usercenter = "";
    public int m_sound = 1;
    public int m_music = 1;
    public List<List<protocol.game.smsg_chat_chat>> Chats = new();
    /// <summary>
    /// LegacyGraphs sets index 2 directly, so the list has to start out with at least three flags.
    /// </summary>
    public List<bool> m_skips = new() { false, false, false, false };
    public List<qor.post_t_t> post_Ts = new();
    public Dictionary<int, team> m_teams = new();
    public string m_retired_field = "";
    public string region = "";
    public List<elementtime> elementtimes = new();
    public List<int> m_guide_ids = new();
    public List<ulong> m_world_times = new();
}

[Serializable]
public class team
{
    /// <summary>
    /// Left null by a bare new team(), so that both absent and filled lists reach the stream.
    /// </summary>
    public List<ulong>? zhenxing;
    public int pet;
    public List<int>? itemids;
}

[Serializable]
public class elementtime
{
    public int id;
    public ulong time;
}

// Stores itself in the runtime dictionary's form with a repeated key, as a damaged file would hold it.
[Serializable]
public class DamagedTeamMap : Dictionary<int, team>
{
    public DamagedTeamMap()
    {
    }

    /// <summary>
    /// The ISerializable pattern expects this constructor for reading, but streams written below
    /// name the base type and so are read through Dictionary's own.
    /// </summary>
    protected DamagedTeamMap(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }

    /// <summary>
    /// Writes the four values the runtime dictionary would write for itself and skips the base
    /// method, because only here can the pair array be altered.
    /// </summary>
    public override void GetObjectData(SerializationInfo info, StreamingContext context)
    {
        // The stream then names the plain dictionary, and a reader needs no knowledge of
        // DamagedTeamMap.
        info.SetType(typeof(Dictionary<int, team>));
        info.AddValue("Version", 2);
        info.AddValue("Comparer", EqualityComparer<int>.Default, typeof(IEqualityComparer<int>));
        // Must not be 0: the runtime dictionary would then come back empty without looking at the
        // pairs.
        info.AddValue("HashSize", 3);
        var pairs = this.ToArray();
        // Keys 1, 2 are stored as 1, 2, 1, which no live dictionary could hold. An empty map
        // throws here, as there is no first pair to repeat.
        var damaged = pairs.Concat(new[] { pairs[0] }).ToArray();
        info.AddValue("KeyValuePairs", damaged, typeof(KeyValuePair<int, team>[]));
    }
}

namespace protocol.game
{
    [Serializable]
    public class smsg_chat_chat
    {
        /// <summary>
        /// BinaryFormatter stores these private fields and ignores the properties, so the
        /// underscored names are what a reader has to match.
        /// </summary>
        private ulong _player_guid;
        private string _player_name = "";
        private string _text = "";
        private readonly List<string> _names = new();
        private readonly List<chat_target_target> _target = new();
        /// <summary>
        /// Nothing assigns it, so it is stored as null.
        /// </summary>
        private object? extensionObject;

        public ulong player_guid { get => _player_guid; set => _player_guid = value; }
        public string player_name { get => _player_name; set => _player_name = value; }
        public string text { get => _text; set => _text = value; }
        public List<string> names => _names;
        public List<chat_target_target> target => _target;
        public object? Extension => extensionObject;
    }

    [Serializable]
    public class chat_target_target
    {
        private ulong _guid;
        private string _name = "";
        private int _templateid;
        private int _level;

        public ulong guid { get => _guid; set => _guid = value; }
        public string name { get => _name; set => _name = value; }
        public int templateid { get => _templateid; set => _templateid = value; }
        public int level { get => _level; set => _level = value; }
    }
}

namespace qor
{
    [Serializable]
    public class post_t_t
    {
        private ulong _guid;
        private string _title = "";
        private readonly List<int> _type = new();

        public ulong guid { get => _guid; set => _guid = value; }
        public string title { get => _title; set => _title = value; }
        public List<int> type => _type;
    }
}
