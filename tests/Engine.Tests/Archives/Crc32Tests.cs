/*
 * Checks Crc32 against a slow bit-by-bit computation, both for Compute on a whole buffer and for
 * Append called piece by piece before reading Value. The lengths and cut points vary so that short
 * tails, empty pieces and long runs must all agree with Bitwise.
 */
using Engine.Archives;

namespace Engine.Tests.Archives;

public sealed class Crc32Tests
{
    [Fact]
    public void KnownCheckValue()
    {
        // The published CRC-32 check value for these nine digits, which does not depend on Bitwise
        // being right.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(80)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(191)]
    [InlineData(4099)]
    [InlineData(1_000_003)]
    public void SlicedAndSplitInput_MatchesTheBitwiseDefinition(int length)
    {
        byte[] data = TempFolder.RandomBytes(length, length);
        var split = new Crc32();
        // Length 64 is cut into 21 and 43 bytes; lengths 0 and 1 give an empty first piece.
        split.Append(data.AsSpan(0, length / 3));
        split.Append(data.AsSpan(length / 3));

        Assert.Equal(Bitwise(data), Crc32.Compute(data));
        Assert.Equal(Bitwise(data), split.Value);
    }

    [Fact]
    public void AnyCutIntoPiecesGivesTheSameValue()
    {
        byte[] data = TempFolder.RandomBytes(20_000, 11);
        uint expected = Bitwise(data);
        var random = new Random(5);
        for (int round = 0; round < 200; round++)
        {
            var crc = new Crc32();
            int at = 0;
            while (at < data.Length)
            {
                // Next excludes its upper bound, so a piece has 0 to 399 bytes, and an empty one
                // must leave the checksum unchanged.
                int piece = Math.Min(data.Length - at, random.Next(0, 400));
                crc.Append(data.AsSpan(at, piece));
                at += piece;
            }

            Assert.Equal(expected, crc.Value);
        }
    }

    /// <summary>
    /// Works from the lowest bit up with the reflected polynomial, starting from all ones and
    /// inverting at the end, so empty input gives 0.
    /// </summary>
    private static uint Bitwise(byte[] data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
