/*
 * Checks how the reader rebuilds a dictionary from its stored pairs, above all when a key occurs
 * twice. RepeatedKeyStream writes a good dictionary and patches one key, and two tests read those
 * bytes: into a plain Dictionary, which must fail, and into KeepWhatYouCan, whose Rebuild hook
 * takes over and records the failure.
 */
using Engine.Serialization.Nrbf;

namespace Engine.Tests.Serialization;

public sealed class NrbfDictionaryTests
{
    /// <summary>
    /// Must occur just once in the written bytes, as RepeatedKeyStream finds the key by searching
    /// for this value and Single throws on a second match.
    /// </summary>
    private const int Marker = 0x01234567;

    public sealed class KeepWhatYouCan : Dictionary<int, string>, INrbfDictionaryRebuild
    {
        public string? Failure;

        public int Calls;

        void INrbfDictionaryRebuild.Rebuild(IReadOnlyList<KeyValuePair<object?, object?>> storedPairs)
        {
            Calls++;
            try
            {
                // AddTo throws at the repeated key, but pairs added before it stay in the map,
                // which is why keys 1 and 2 survive.
                NrbfStoredPairs.AddTo(this, storedPairs);
            }
            catch (InvalidDataException ex)
            {
                Failure = ex.Message;
            }
        }
    }

    // Three pairs whose last key repeats the first once the marker key is patched.
    private static byte[] RepeatedKeyStream()
    {
        byte[] bytes = new NrbfGraphWriter().WriteToArray(new Dictionary<int, string> { [1] = "a", [2] = "b", [Marker] = "c" });
        int at = Enumerable.Range(0, bytes.Length - 3).Single(i => BitConverter.ToInt32(bytes, i) == Marker);
        // The stored pairs become (1, a), (2, b), (1, c).
        BitConverter.GetBytes(1).CopyTo(bytes, at);
        return bytes;
    }

    [Fact]
    public void PlainDictionaryWithARepeatedKeyIsDamaged()
    {
        var ex = Assert.Throws<InvalidDataException>(() =>
            new NrbfGraphReader((_, n) => n.StartsWith("System.Collections.Generic.Dictionary", StringComparison.Ordinal) ? typeof(Dictionary<int, string>) : null)
                .Read(new MemoryStream(RepeatedKeyStream())));
        Assert.Contains("repeats the key 1", ex.Message);
    }

    [Fact]
    public void RebuildHookGetsThePairsInStoredOrderAndKeepsWhatItCan()
    {
        // The binder may answer a stored Dictionary name with a subclass, and that is how the hook
        // comes into play.
        var map = (KeepWhatYouCan)new NrbfGraphReader((_, n) => n.StartsWith("System.Collections.Generic.Dictionary", StringComparison.Ordinal) ? typeof(KeepWhatYouCan) : null)
            .Read(new MemoryStream(RepeatedKeyStream()))!;

        Assert.Equal(1, map.Calls);
        Assert.Equal(new[] { 1, 2 }, map.Keys);
        Assert.Equal("b", map[2]);
        Assert.Contains("repeats the key 1", map.Failure);
    }

    [Fact]
    public void EmptyDictionaryStoresNoPairs()
    {
        byte[] bytes = new NrbfGraphWriter().WriteToArray(new Dictionary<int, string>());
        // Member names are stored as UTF-8 text, so a search of the decoded bytes shows whether
        // the member was written.
        Assert.DoesNotContain("KeyValuePairs", System.Text.Encoding.UTF8.GetString(bytes));
        var back = new NrbfGraphReader((_, _) => typeof(Dictionary<int, string>)).Read(new MemoryStream(bytes));
        Assert.Empty(Assert.IsType<Dictionary<int, string>>(back));
    }
}
