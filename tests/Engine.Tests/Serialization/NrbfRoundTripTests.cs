/*
 * Writes object graphs with NrbfGraphWriter, reads them back with NrbfGraphReader and compares
 * values, nulls and object identity. RichGraph supplies the main graph and is also the source of
 * the valid stream in NrbfDamageTests, so a change to it affects both classes. The other tests use
 * the two naming callbacks: the writer's decides which type name is stored, and the reader's
 * binder decides which runtime type a stored name becomes. Together they let data written from one
 * class be read into another.
 */
using Engine.Serialization.Nrbf;

namespace Engine.Tests.Serialization;

public sealed class NrbfRoundTripTests
{
    /// <summary>
    /// Returns a new graph on each call. Its types must stay in step with
    /// NrbfTestBinder.AccountTypes, or the reads that use that list will be refused.
    /// </summary>
    internal static List<NrbfAccount> RichGraph()
    {
        // This one instance is used in two chat lists, in pinned and in lines, so the reader must
        // restore four references to a single object.
        var shared = new NrbfLine { guid = ulong.MaxValue, text = "你好", names = new List<string> { "a", "b" }, flag = true };
        string name = "someone@example.com";
        var first = new NrbfAccount
        {
            name = name,
            level = -3,
            big = long.MinValue,
            ratio = 0.6,
            letter = 'é',
            money = 12.5m,
            when = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc),
            chats = new List<List<NrbfLine>> { new() { shared, new NrbfLine { text = "" } }, new(), new() { shared } },
            teams = new Dictionary<int, NrbfTeam>
            {
                [3] = new NrbfTeam { zhenxing = new List<ulong> { 1, 2 }, pet = 5 },
                [-1] = new NrbfTeam { itemids = new List<int> { 9 } },
            },
            flags = new List<bool> { false, false, true, false },
            raw = new[] { 1, int.MaxValue },
            tags = new[] { "x", null, null, "x" },
            alias = string.Concat("someone@", "example.com"),
            pinned = shared,
            lines = new List<NrbfLine?> { null, shared, null },
            anything = 42,
        };
        // Leaves chats null but sets teams to an empty dictionary, to check that null and empty
        // stay distinct. The level is not set, so the initialiser's 7 is what gets written.
        var second = new NrbfAccount { name = "SG12", teams = new Dictionary<int, NrbfTeam>(), anything = "text" };
        // Listing first twice tests that a repeated root element comes back as one object.
        return new List<NrbfAccount> { first, second, first };
    }

    [Fact]
    public void RichGraphRoundTrips()
    {
        byte[] bytes = new NrbfGraphWriter().WriteToArray(RichGraph());
        var reader = new NrbfGraphReader(NrbfTestBinder.AllowOnly(NrbfTestBinder.AccountTypes));
        List<NrbfAccount> back = reader.Read<List<NrbfAccount>>(new MemoryStream(bytes));

        Assert.Equal(3, back.Count);
        Assert.Same(back[0], back[2]);
        NrbfAccount a = back[0];
        Assert.Equal(("someone@example.com", -3, long.MinValue, 0.6, 'é', 12.5m), (a.name, a.level, a.big, a.ratio, a.letter, a.money));
        Assert.Equal(new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc), a.when);
        // DateTime equality compares ticks and ignores Kind, so the check above would pass even if
        // Kind were lost.
        Assert.Equal(DateTimeKind.Utc, a.when.Kind);
        // The alias text was put together separately from name, so getting one instance back shows
        // that strings with equal text are shared.
        Assert.Same(a.name, a.alias);
        Assert.Equal(new[] { 2, 0, 1 }, a.chats!.Select(c => c.Count));
        Assert.Same(a.pinned, a.chats![0][0]);
        Assert.Same(a.pinned, a.chats![2][0]);
        Assert.Equal("你好", a.pinned!.text);
        Assert.Equal(ulong.MaxValue, a.pinned.guid);
        Assert.Equal(new[] { "a", "b" }, a.pinned.names!);
        Assert.Null(a.chats![0][1].names);
        // Sorted before comparing, because the enumeration order of a dictionary is not
        // guaranteed; the graph adds 3 before -1.
        Assert.Equal(new[] { -1, 3 }, a.teams!.Keys.Order());
        Assert.Equal(new ulong[] { 1, 2 }, a.teams[3].zhenxing!);
        Assert.Null(a.teams[3].itemids);
        Assert.Equal(new[] { 9 }, a.teams[-1].itemids!);
        Assert.Equal(new[] { false, false, true, false }, a.flags!);
        Assert.Equal(new[] { 1, int.MaxValue }, a.raw!);
        Assert.Equal(new[] { "x", null, null, "x" }, a.tags!);
        Assert.Equal(3, a.lines!.Count);
        Assert.Null(a.lines[0]);
        Assert.Same(a.pinned, a.lines[1]);
        // The field is declared as object, so this checks that a boxed int comes back as an int.
        Assert.Equal(42, a.anything);

        NrbfAccount b = back[1];
        Assert.Empty(b.teams!);
        Assert.Null(b.chats);
        Assert.Equal("text", b.anything);
        // This 7 was read from the stream, since it was stored with the object; the next test
        // shows that the initialiser does not run on read.
        Assert.Equal(7, b.level);
    }

    [Fact]
    public void MissingFieldsStayEmptyAndUnknownMembersAreIgnored()
    {
        // Stored under the current name, in an older shape: the reader runs no constructor.
        var old = new List<NrbfOldAccount> { new() { name = "old", flags = new List<bool> { true }, retired = "gone" } };
        // Stores NrbfOldAccount under the name of NrbfAccount, so the reader sees an account with
        // fewer fields and the extra member "retired". Other types keep their default names.
        byte[] bytes = new NrbfGraphWriter(t => t == typeof(NrbfOldAccount)
            ? new NrbfTypeName(typeof(NrbfAccount).FullName!, typeof(NrbfAccount).Assembly.FullName!)
            : NrbfGraphWriter.DefaultName(t)).WriteToArray(old);

        // The order of the arms matters. The name of List<bool> also starts with the List prefix,
        // and the name of List<NrbfAccount> also contains NrbfAccount, so the narrower test has to
        // come first in both cases.
        var reader = new NrbfGraphReader((asm, name) => name switch
        {
            _ when name.Contains("System.Boolean") => typeof(List<bool>),
            _ when name.StartsWith("System.Collections.Generic.List", StringComparison.Ordinal) => typeof(List<NrbfAccount>),
            _ when name.Contains("NrbfAccount") => typeof(NrbfAccount),
            _ => null,
        });
        NrbfAccount a = Assert.Single(reader.Read<List<NrbfAccount>>(new MemoryStream(bytes)));
        Assert.Equal("old", a.name);
        Assert.Equal(new[] { true }, a.flags!);
        // Zero and not the initialiser's 7: a field absent from the stream keeps the default of
        // its type.
        Assert.Equal(0, a.level);
        Assert.Null(a.chats);
    }

    [Fact]
    public void WriterUsesTheNamingCallbackForRecordTypes()
    {
        byte[] bytes = new NrbfGraphWriter(t => new NrbfTypeName("legacy." + t.Name, "Legacy-Build, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"))
            .WriteToArray(new List<NrbfLine> { new() });
        var seen = new List<(string Assembly, string Name)>();
        new NrbfGraphReader((asm, name) =>
        {
            // Records each name the reader asks about, which is how the test sees what the writer
            // stored.
            seen.Add((asm, name));
            return name.StartsWith("System.Collections", StringComparison.Ordinal) ? typeof(List<NrbfLine>) : typeof(NrbfLine);
        }).Read(new MemoryStream(bytes));

        // The list keeps its framework name, and only its type argument goes through the callback.
        Assert.Contains(seen, s => s.Name == "System.Collections.Generic.List`1[[legacy.NrbfLine, Legacy-Build, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]");
        Assert.Contains(seen, s => s.Name == "legacy.NrbfLine" && s.Assembly.StartsWith("Legacy-Build", StringComparison.Ordinal));
    }
}
