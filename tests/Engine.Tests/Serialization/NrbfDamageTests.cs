/*
 * Feeds the NRBF reader broken input and checks that it fails with InvalidDataException rather
 * than some other exception. ReadFails is the shared path: it runs one read and hands back the
 * caught exception, or null if the read succeeded, so tests can assert on failure and on the
 * message. Input comes from three places: s_rich, a valid stream that tests cut, limit or read
 * with a narrower binder; records assembled by hand with NrbfBytes; and a written list patched at
 * one offset.
 */
using Engine.Serialization.Nrbf;

namespace Engine.Tests.Serialization;

public sealed class NrbfDamageTests
{
    private const string TestLibrary = "Engine.Tests";

    private static readonly Func<string, string, Type?> s_accounts = NrbfTestBinder.AllowOnly(NrbfTestBinder.AccountTypes);

    /// <summary>
    /// Matches on the name alone and ignores the assembly, because the handmade streams declare a
    /// single class called Node. Null refuses the type.
    /// </summary>
    private static readonly Func<string, string, Type?> s_nodes = (_, name) => name == "Node" ? typeof(NrbfNode) : null;

    private static readonly byte[] s_rich = new NrbfGraphWriter().WriteToArray(NrbfRoundTripTests.RichGraph());

    /// <summary>Reads and returns null on success; any failure must be a damaged-data failure.</summary>
    internal static InvalidDataException? ReadFails(byte[] bytes, Func<string, string, Type?> binder, NrbfReadLimits? limits = null)
    {
        // Only InvalidDataException is turned into a result. Anything else, such as an
        // OverflowException or EndOfStreamException, leaves this method and fails the calling
        // test.
        try
        {
            new NrbfGraphReader(binder, limits).Read(new MemoryStream(bytes));
            return null;
        }
        catch (InvalidDataException ex)
        {
            return ex;
        }
    }

    [Fact]
    public void EmptyAndEveryTruncationFailAsDamaged()
    {
        Assert.NotNull(ReadFails(Array.Empty<byte>(), s_accounts));
        // Stops one byte short of the full length, since the whole stream is valid and would make
        // ReadFails return null.
        for (int length = 1; length < s_rich.Length; length++)
        {
            Assert.True(ReadFails(s_rich[..length], s_accounts) is not null, $"a stream cut at {length} of {s_rich.Length} bytes read as whole");
        }
    }

    [Fact]
    public void RandomBytesFailAsDamaged()
    {
        // A fixed seed gives the same 500 inputs on each run, so a failure can be repeated.
        var random = new Random(20261227);
        for (int i = 0; i < 500; i++)
        {
            byte[] bytes = new byte[random.Next(1, 200)];
            random.NextBytes(bytes);
            if (i % 2 == 0)
            {
                // Half of them get past the header check.
                s_rich.AsSpan(0, Math.Min(17, bytes.Length)).CopyTo(bytes);
            }

            // The result is dropped on purpose: random bytes may happen to parse. The test fails
            // only when an exception of another type escapes.
            ReadFails(bytes, s_accounts);
        }
    }

    [Fact]
    public void TypeOutsideTheBinderFailsAndNamesIt()
    {
        // The graph in s_rich holds NrbfTeam values, so leaving out that one type forces the
        // reader to meet a refusal in the middle of otherwise good data.
        var binder = NrbfTestBinder.AllowOnly(NrbfTestBinder.AccountTypes.Where(t => t != typeof(NrbfTeam)).ToArray());
        InvalidDataException ex = ReadFails(s_rich, binder)!;
        Assert.Contains(nameof(NrbfTeam), ex.Message);
    }

    /// <summary>
    /// Each row holds a label shown on failure, the stream, and a fragment the message must
    /// contain. The fragment pins down which check refused the stream: five million nulls must hit
    /// the element limit, while int.MaxValue nulls must be called damaged. Object 1 is the root
    /// unless rootId says otherwise, and id 2 is taken by the library.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileStreams() => new()
    {
        { "primitive array claiming int.MaxValue entries", new NrbfBytes().Byte(15).Int(1).Int(int.MaxValue).Byte(8).Int(1).End().ToArray(), "damaged" },
        { "object array of int.MaxValue nulls", new NrbfBytes().Byte(16).Int(1).Int(int.MaxValue).Byte(14).Int(int.MaxValue).End().ToArray(), "damaged" },
        { "object array of five million nulls", new NrbfBytes().Byte(16).Int(1).Int(5_000_000).Byte(14).Int(5_000_000).End().ToArray(), "elements" },
        { "negative array length", new NrbfBytes().Byte(16).Int(1).Int(-5).End().ToArray(), "damaged" },
        { "record refers to itself", new NrbfBytes().Library(2, TestLibrary).ObjectClass(1, "Node", "next").Reference(1).End().ToArray(), "refers back" },
        { "two records refer to each other", new NrbfBytes().Library(2, TestLibrary).ObjectClass(1, "Node", "next").Reference(3).ClassWithId(3, 1).Reference(1).End().ToArray(), "refers back" },
        { "reference to a missing record", new NrbfBytes().Library(2, TestLibrary).ObjectClass(1, "Node", "next").Reference(99).End().ToArray(), "damaged" },
        { "record type outside the format", new NrbfBytes().Byte(200).End().ToArray(), "damaged" },
        { "root id of no record", new NrbfBytes(rootId: 7).Library(2, TestLibrary).ObjectClass(1, "Node", "next").Null().End().ToArray(), "damaged" },
        { "nested records, chained by reference", Chain(100_000, inline: false), "deeper" },
        { "nested records, inline", Chain(100_000, inline: true), "deeper" },
    };

    // Not enumerated at discovery: the runner would serialise every multi-megabyte stream just to list the rows.
    [Theory]
    [MemberData(nameof(HostileStreams), DisableDiscoveryEnumeration = true)]
    public void HostileStreamsFailCleanly(string shape, byte[] bytes, string reason)
    {
        InvalidDataException? failure = ReadFails(bytes, s_nodes);
        Assert.True(failure is not null, shape);
        Assert.Contains(reason, failure.Message);
    }

    [Fact]
    public void ListClaimingMoreEntriesThanItStoresFails()
    {
        var list = new List<int> { 1, 2, 3 };
        byte[] bytes = new NrbfGraphWriter().WriteToArray(list);
        // The list's values are the _items reference (9, id), _size and _version: raise _size.
        int at = Enumerable.Range(5, bytes.Length - 13).Single(i =>
            bytes[i - 5] == 9 && BitConverter.ToInt32(bytes, i) == 3 && BitConverter.ToInt32(bytes, i + 4) == 0);
        // Single has already required exactly one match. In the pattern, byte 9 sits at i - 5, its
        // four-byte id follows, the size 3 is at i and the version 0 at i + 4.
        Assert.True(at > 0);
        byte[] damaged = (byte[])bytes.Clone();
        // Overwrites the four size bytes in place, so the offsets of later records stay the same
        // and only the count disagrees with the three stored values.
        BitConverter.GetBytes(1_000_000).CopyTo(damaged, at);
        Assert.NotNull(ReadFails(damaged, (_, n) => n.Contains("List") ? typeof(List<int>) : null));
    }

    [Fact]
    public void LimitsAreEnforced()
    {
        // Each call lowers one limit and leaves the others at their defaults, so the word in the
        // message shows which limit stopped the read.
        Assert.Contains("elements", ReadFails(s_rich, s_accounts, new NrbfReadLimits { MaxElements = 10 })!.Message);
        Assert.Contains("deeper", ReadFails(s_rich, s_accounts, new NrbfReadLimits { MaxDepth = 3 })!.Message);
        Assert.Contains("larger", ReadFails(s_rich, s_accounts, new NrbfReadLimits { MaxStreamBytes = 100 })!.Message);
    }

    /// <summary>
    /// Builds a root node followed by depth more nodes, with ids from 3 because 1 and 2 are taken.
    /// For depth 2 the inline form nests 3 inside 1 and 4 inside 3, while the reference form stores
    /// 1, 3 and 4 side by side, each pointing at the next. Both reuse the class layout of object 1.
    /// </summary>
    private static byte[] Chain(int depth, bool inline)
    {
        var b = new NrbfBytes().Library(2, TestLibrary).ObjectClass(1, "Node", "next");
        if (inline)
        {
            for (int i = 0; i < depth; i++)
            {
                b.ClassWithId(i + 3, 1);
            }

            // Fills the "next" member of the innermost node, which ends the nesting.
            b.Null();
        }
        else
        {
            b.Reference(3);
            for (int i = 0; i < depth; i++)
            {
                b.ClassWithId(i + 3, 1);
                if (i + 1 < depth)
                {
                    b.Reference(i + 4);
                }
                else
                {
                    b.Null();
                }
            }
        }

        return b.End().ToArray();
    }
}
