/*
 * Pins down which type the save file binder returns for a stored type name, and that a refused
 * name makes reading fail. The table drives BindToType directly, while the second test sends a
 * real graph through the writer and SaveGraphs.Reader. A null from the binder means the name is
 * not admitted, which the reader reports as InvalidDataException.
 */
using protocol.game;
using qor;

namespace Launcher.Tests.SaveFile;

public sealed class BinderTests
{
    private const string Core = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string Old = "Kolt.Client, Version=0.9.2.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Results need not mirror the stored name. A list of smsg_chat_chat and a list of such lists
    /// both give the nested list, SortedList gives a Dictionary, and a list of System.Single gives
    /// List&lt;save_data&gt;. A bare System.String is refused although a list of strings is
    /// admitted, so the order and wording of the binder's checks matter.
    /// </summary>
    public static TheoryData<string, Type?> Names() => new()
    {
        { $"System.Collections.Generic.Dictionary`2[[System.Int32, {Core}],[team, {Old}]]", typeof(OldSaveDataDictionary<int, team>) },
        { "OldSaveDataDictionary`2[[System.Int32],[team]]", typeof(OldSaveDataDictionary<int, team>) },
        { $"System.Collections.Generic.List`1[[System.Collections.Generic.List`1[[protocol.game.smsg_chat_chat, {Old}]], {Core}]]", typeof(List<List<smsg_chat_chat>>) },
        { $"System.Collections.Generic.List`1[[protocol.game.smsg_chat_chat, {Old}]]", typeof(List<List<smsg_chat_chat>>) },
        { $"System.Collections.Generic.List`1[[qor.post_t_t, {Old}]]", typeof(List<post_t_t>) },
        { $"System.Collections.Generic.List`1[[elementtime, {Old}]]", typeof(List<elementtime>) },
        { $"System.Collections.Generic.KeyValuePair`2[[System.Int32, {Core}],[team, {Old}]]", typeof(KeyValuePair<int, team>) },
        { $"System.Collections.Generic.SortedList`2[[System.Int32, {Core}],[team, {Old}]]", typeof(Dictionary<int, team>) },
        { $"System.Collections.Generic.GenericEqualityComparer`1[[System.Int32, {Core}]]", EqualityComparer<int>.Default.GetType() },
        { $"System.Collections.Generic.List`1[[System.Int32, {Core}]]", typeof(List<int>) },
        { $"System.Collections.Generic.List`1[[System.Boolean, {Core}]]", typeof(List<bool>) },
        { $"System.Collections.Generic.List`1[[System.UInt64, {Core}]]", typeof(List<ulong>) },
        { $"System.Collections.Generic.List`1[[System.String, {Core}]]", typeof(List<string>) },
        { $"System.Collections.Generic.List`1[[protocol.game.chat_target_target, {Old}]]", typeof(List<chat_target_target>) },
        { $"System.Collections.Generic.List`1[[save_data, {Old}]]", typeof(List<save_data>) },
        { $"System.Collections.Generic.List`1[[System.Single, {Core}]]", typeof(List<save_data>) },
        { "protocol.game.smsg_chat_chat", typeof(smsg_chat_chat) },
        { "qor.post_t_t", typeof(post_t_t) },
        { "elementtime", typeof(elementtime) },
        { "team", typeof(team) },
        { "protocol.game.chat_target_target", typeof(chat_target_target) },
        { "save_data", typeof(save_data) },
        { "System.Diagnostics.Process", null },
        { "System.Windows.Data.ObjectDataProvider", null },
        { "System.String", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void StoredNamesBindByTheWordsTheyContain(string typeName, Type? expected)
    {
        // The assembly argument is the same for each row, so the type name alone accounts for the
        // differing results.
        Assert.Equal(expected, new Util.OlderBriskVersionMigrationBinder().BindToType(Old, typeName));
    }

    [Fact]
    public void FileNamingAnUnknownTypeReadsAsDamaged()
    {
        // Renames team while leaving other types their usual names, so the stream is well formed
        // apart from that one name.
        var writer = new Engine.Serialization.Nrbf.NrbfGraphWriter(t => t == typeof(team)
            ? new Engine.Serialization.Nrbf.NrbfTypeName("System.Diagnostics.Process", "System")
            : SaveFileTypeNames.Of(t));
        var account = new save_data();
        // A team has to be present in the graph, or the foreign name would not be written.
        account.m_teams![1] = new team();
        byte[] bytes = writer.WriteToArray(new List<save_data> { account });

        var ex = Assert.Throws<InvalidDataException>(() => SaveGraphs.Reader().Read(new MemoryStream(bytes)));
        // The message must name the refused type.
        Assert.Contains("System.Diagnostics.Process", ex.Message);
    }
}
