using Engine.Archives;

namespace Engine.Tests.Archives;

public sealed class Crc32Tests
{
    [Fact]
    public void KnownCheckValue()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(4099)]
    public void SlicedAndSplitInput_MatchesTheBitwiseDefinition(int length)
    {
        byte[] data = TempFolder.RandomBytes(length, length);
        var split = new Crc32();
        split.Append(data.AsSpan(0, length / 3));
        split.Append(data.AsSpan(length / 3));

        Assert.Equal(Bitwise(data), Crc32.Compute(data));
        Assert.Equal(Bitwise(data), split.Value);
    }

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
