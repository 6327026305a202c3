// Protocol message records kept in the save file. Field names, order and type names are what stored
// files hold; the message names and numbers are the game protocol's.
using System.ComponentModel;
using ProtoBuf;

namespace protocol.game
{
    [Serializable]
    [ProtoContract(Name = "smsg_chat")]
    public partial class smsg_chat_chat : IExtensible
    {
        /// <summary>
        /// Must equal the DefaultValue on the matching property: protobuf-net omits a member that
        /// holds its declared default, and the reader then keeps whatever this initialiser set.
        /// </summary>
        private ulong _player_guid = default(ulong);
        /// <summary>
        /// Starts as "" and not null, in line with the declared default. A null assigned later is
        /// not written, so it reads back as "".
        /// </summary>
        private string _player_name = "";
        private uint _player_template = default(uint);
        private int _level = default(int);
        private int _type = default(int);
        private string _text = "";
        private ulong _time = default(ulong);
        private bool _rflag = false;
        /// <summary>
        /// The list properties have no setter, so the serializer adds entries to these existing
        /// lists. Reading into a record that already has entries therefore appends to them.
        /// </summary>
        private readonly List<string> _names = new List<string>();
        private readonly List<string> _args = new List<string>();
        private readonly List<chat_target_target> _target = new List<chat_target_target>();
        /// <summary>
        /// Keeps fields whose numbers this type does not declare, so they survive being read and
        /// written again. It stays null until such data turns up.
        /// </summary>
        private IExtension? extensionObject;

        /// <summary>
        /// The serializer creates records through the parameterless constructor, which is also what
        /// runs the initialisers above.
        /// </summary>
        public smsg_chat_chat()
        {
        }

        /// <summary>
        /// On the wire the number identifies the field, and the name is not sent. Renumbering a
        /// member would make existing data land in the wrong place or go unrecognised.
        /// </summary>
        [ProtoMember(1, IsRequired = false, Name = "player_guid", DataFormat = DataFormat.TwosComplement)]
        [DefaultValue((ulong)0)]
        public ulong player_guid
        {
            get => _player_guid;
            set => _player_guid = value;
        }

        [ProtoMember(2, IsRequired = false, Name = "player_name", DataFormat = DataFormat.Default)]
        [DefaultValue("")]
        public string player_name
        {
            get => _player_name;
            set => _player_name = value;
        }

        [ProtoMember(3, IsRequired = false, Name = "player_template", DataFormat = DataFormat.TwosComplement)]
        [DefaultValue((uint)0)]
        public uint player_template
        {
            get => _player_template;
            set => _player_template = value;
        }

        /// <summary>
        /// This format suits small positive numbers: 1 takes one byte after the tag and 300 takes
        /// two, but a negative value takes ten.
        /// </summary>
        [ProtoMember(4, IsRequired = false, Name = "level", DataFormat = DataFormat.TwosComplement)]
        [DefaultValue((int)0)]
        public int level
        {
            get => _level;
            set => _level = value;
        }

        [ProtoMember(5, IsRequired = false, Name = "type", DataFormat = DataFormat.TwosComplement)]
        [DefaultValue((int)0)]
        public int type
        {
            get => _type;
            set => _type = value;
        }

        [ProtoMember(6, IsRequired = false, Name = "text", DataFormat = DataFormat.Default)]
        [DefaultValue("")]
        public string text
        {
            get => _text;
            set => _text = value;
        }

        /// <summary>
        /// Unsigned, so in unchecked code subtracting a later time from an earlier one wraps to a
        /// huge number instead of going negative. Compare before subtracting.
        /// </summary>
        [ProtoMember(7, IsRequired = false, Name = "time", DataFormat = DataFormat.TwosComplement)]
        [DefaultValue((ulong)0)]
        public ulong time
        {
            get => _time;
            set => _time = value;
        }

        /// <summary>
        /// Takes space only when true: tag byte 0x40 (field 8 shifted left by 3, wire type 0), then
        /// 0x01. False is left out.
        /// </summary>
        [ProtoMember(8, IsRequired = false, Name = "rflag", DataFormat = DataFormat.Default)]
        [DefaultValue(false)]
        public bool rflag
        {
            get => _rflag;
            set => _rflag = value;
        }

        /// <summary>
        /// An empty list writes nothing and reads back as an empty list, because the field
        /// initialiser has already made one.
        /// </summary>
        [ProtoMember(9, Name = "names", DataFormat = DataFormat.Default)]
        public List<string> names => _names;

        /// <summary>
        /// Nothing here ties the length of this list to that of names; the two are filled and
        /// stored independently.
        /// </summary>
        [ProtoMember(10, Name = "args", DataFormat = DataFormat.Default)]
        public List<string> args => _args;

        /// <summary>
        /// Each entry is a nested message with its own numbering, so field 1 there does not clash
        /// with field 1 here. The getter returns the live list, and changes to it change this
        /// record.
        /// </summary>
        [ProtoMember(11, Name = "target", DataFormat = DataFormat.Default)]
        public List<chat_target_target> target => _target;

        /// <summary>
        /// Passes the field by ref so that an object created on demand is kept in this record. With
        /// createIfMissing false and nothing stored, the result is null.
        /// </summary>
        IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
    }
}

namespace protocol.game
{
    [Serializable]
    [ProtoContract(Name = "chat_target")]
    public partial class chat_target_target : IExtensible
    {
        /// <summary>
        /// These initial values mirror the DefaultValue attributes below, so a target whose members
        /// were all omitted still reads back correctly.
        /// </summary>
        private ulong _guid = default(ulong);
        private string _name = "";
        private int _templateid = default(int);
        private int _level = default(int);
        private IExtension? extensionObject;

        /// <summary>
        /// Needed by the serializer, which builds one of these for each entry of
        /// smsg_chat_chat.target.
        /// </summary>
        public chat_target_target()
        {
        }

        [ProtoMember(1, IsRequired = false, Name = "guid", DataFormat = DataFormat.TwosComplement)]
        [DefaultValue((ulong)0)]
        public ulong guid
        {
            get => _guid;
            set => _guid = value;
        }

        [ProtoMember(2, IsRequired = false, Name = "name", DataFormat = DataFormat.Default)]
        [DefaultValue("")]
        public string name
        {
            get => _name;
            set => _name = value;
        }

        /// <summary>
        /// Signed, while player_template in smsg_chat_chat is unsigned, so copying between the two
        /// needs a cast.
        /// </summary>
        [ProtoMember(3, IsRequired = false, Name = "templateid", DataFormat = DataFormat.TwosComplement)]
        [DefaultValue((int)0)]
        public int templateid
        {
            get => _templateid;
            set => _templateid = value;
        }

        [ProtoMember(4, IsRequired = false, Name = "level", DataFormat = DataFormat.TwosComplement)]
        [DefaultValue((int)0)]
        public int level
        {
            get => _level;
            set => _level = value;
        }

        /// <summary>
        /// Each target holds its own undeclared fields, apart from those of the message that
        /// contains it.
        /// </summary>
        IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
    }
}

namespace qor
{
    [Serializable]
    [ProtoContract(Name = "post_t")]
    public partial class post_t_t : IExtensible
    {
        /// <summary>
        /// The scalar members follow the same rule as in the chat records: initial value and
        /// declared default must agree, or an omitted member reads back changed.
        /// </summary>
        private ulong _guid = default(ulong);
        private ulong _receiver_guid = default(ulong);
        private ulong _sender_date = default(ulong);
        private ulong _due_date = default(ulong);
        private int _level = default(int);
        private string _title = "";
        private string _text = "";
        /// <summary>
        /// The four int lists are independent. This type does not check that their lengths match,
        /// so code that indexes them together must make sure of it.
        /// </summary>
        private readonly List<int> _type = new List<int>();
        private readonly List<int> _value1 = new List<int>();
        private readonly List<int> _value2 = new List<int>();
        private readonly List<int> _value3 = new List<int>();
        private readonly List<string> _names = new List<string>();
        private readonly List<string> _args = new List<string>();
        private IExtension? extensionObject;

        /// <summary>
        /// Leaves every list empty but present, so a new post can be filled through the getters
        /// straight away.
        /// </summary>
        public post_t_t()
        {
        }

        [ProtoMember(1, IsRequired = false, Name = "guid", DataFormat = DataFormat.TwosComplement)]
        [DefaultValue((ulong)0)]
        public ulong guid
        {
            get => _guid;
            set => _guid = value;
        }

        [ProtoMember(2, IsRequired = false, Name = "receiver_guid", DataFormat = DataFormat.TwosComplement)]
        [DefaultValue((ulong)0)]
        public ulong receiver_guid
        {
            get => _receiver_guid;
            set => _receiver_guid = value;
        }

        [ProtoMember(3, IsRequired = false, Name = "sender_date", DataFormat = DataFormat.TwosComplement)]
        [DefaultValue((ulong)0)]
        public ulong sender_date
        {
            get => _sender_date;
            set => _sender_date = value;
        }

        /// <summary>
        /// Unsigned like sender_date, and the type does not check their order; compare the two
        /// before taking a difference.
        /// </summary>
        [ProtoMember(4, IsRequired = false, Name = "due_date", DataFormat = DataFormat.TwosComplement)]
        [DefaultValue((ulong)0)]
        public ulong due_date
        {
            get => _due_date;
            set => _due_date = value;
        }

        [ProtoMember(5, IsRequired = false, Name = "level", DataFormat = DataFormat.TwosComplement)]
        [DefaultValue((int)0)]
        public int level
        {
            get => _level;
            set => _level = value;
        }

        [ProtoMember(6, IsRequired = false, Name = "title", DataFormat = DataFormat.Default)]
        [DefaultValue("")]
        public string title
        {
            get => _title;
            set => _title = value;
        }

        [ProtoMember(7, IsRequired = false, Name = "text", DataFormat = DataFormat.Default)]
        [DefaultValue("")]
        public string text
        {
            get => _text;
            set => _text = value;
        }

        /// <summary>
        /// Leaving out defaults applies to whole members, not to list entries, so a stored 0 keeps
        /// its place and later positions do not shift.
        /// </summary>
        [ProtoMember(8, Name = "type", DataFormat = DataFormat.TwosComplement)]
        public List<int> type => _type;

        [ProtoMember(9, Name = "value1", DataFormat = DataFormat.TwosComplement)]
        public List<int> value1 => _value1;

        [ProtoMember(10, Name = "value2", DataFormat = DataFormat.TwosComplement)]
        public List<int> value2 => _value2;

        [ProtoMember(11, Name = "value3", DataFormat = DataFormat.TwosComplement)]
        public List<int> value3 => _value3;

        /// <summary>
        /// Text lists here hold the numbers 12 and 13, not 9 and 10 as in smsg_chat_chat, so the
        /// two messages are not interchangeable on the wire.
        /// </summary>
        [ProtoMember(12, Name = "names", DataFormat = DataFormat.Default)]
        public List<string> names => _names;

        [ProtoMember(13, Name = "args", DataFormat = DataFormat.Default)]
        public List<string> args => _args;

        IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
    }
}
