using System.Reflection;

namespace Launcher.Tests.Records;

/// <summary>
/// The JSON documents and the game module bind to these records by field name and, for written
/// manifests, by field order, so names, types, order and initial values are part of the contract.
/// </summary>
public sealed class RecordShapeTests
{
    public static TheoryData<Type, string> Shapes => new()
    {
        { typeof(GameConfig), "bigVersion:Int32=0 middleVersion:Int32=0 lowVersion:Int32=0 themd5:String=null md5file:List`1=[]" },
        { typeof(Md5File), "name:String=null size:Int64=0 md5:String=null highver:Int32=0 lowver:Int32=0 priority:Int32=0" },
        { typeof(StreamConfig), "size:Int64=0 uncompresssize:Int64=0 md5file:List`1=[]" },
        { typeof(StreamFile), "name:String=null size:Int64=0 realname:String=null" },
        {
            typeof(channel),
            "channelid:String= name:String= m_dialog_title:String= m_dialog_content:String= m_open_url:String= " +
            "m_mark:Int32=0 m_mark_url:String= channelgonggao:String=gonggao.txt m_load_apk_md5:String= " +
            "m_re_char_ge:Int32=1111 m_libao_url:String= m_zbopen_url:String="
        },
        {
            typeof(server_list),
            "m_id:Int32=0 m_http:String=null m_tcp:String=null m_port:Int32=0 m_name:String=null m_state:Int32=0 m_merge:Int32=0"
        },
        { typeof(tunnel_list), "m_ip:String=null m_type:String=null m_line:String=null" },
        { typeof(post_zd), "title:String=null text:String=null" },
    };

    private static string Describe(FieldInfo field, object record)
    {
        object? value = field.GetValue(record);
        string shown = value switch
        {
            null => "null",
            System.Collections.IList list => list.Count == 0 ? "[]" : "[" + list.Count + "]",
            _ => value.ToString()!,
        };
        return $"{field.Name}:{field.FieldType.Name}={shown}";
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void PublicFieldsInOrderWithTheirInitialValues(Type type, string expected)
    {
        object record = Activator.CreateInstance(type)!;
        FieldInfo[] fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        Assert.Equal(expected, string.Join(" ", fields.Select(f => Describe(f, record))));
        Assert.Equal(typeof(object), type.BaseType);
    }

    [Fact]
    public void EntryListsAreFreshPerRecordAndEntryTypesAreSerialisable()
    {
        var a = new GameConfig();
        a.md5file.Add(new Md5File { name = "x" });
        Assert.Empty(new GameConfig().md5file);
        Assert.Empty(new StreamConfig().md5file);
        Assert.NotNull(typeof(Md5File).GetCustomAttribute<SerializableAttribute>());
        Assert.NotNull(typeof(StreamFile).GetCustomAttribute<SerializableAttribute>());
        Assert.Equal(typeof(List<Md5File>), typeof(StreamConfig).GetField(nameof(StreamConfig.md5file))!.FieldType);
    }
}
