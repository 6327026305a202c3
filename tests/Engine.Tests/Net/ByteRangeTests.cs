/*
 * Checks how a Range header is turned into first and last byte offsets for a file of known length.
 */
using UpdateServer;

namespace Engine.Tests.Net;

public sealed class ByteRangeTests
{
    /// <summary>
    /// The last byte is clamped to length - 1, so 1000-5000 of 5000 ends at 4999; a suffix of 100
    /// starts at 5000 - 100 = 4900. A header that is no usable single range gives null but still
    /// counts as servable.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-5000", 5000, 1000L, 4999L, true)]
    [InlineData("bytes=0-5000", 5000, 0L, 4999L, true)]
    [InlineData("bytes=10-19", 5000, 10L, 19L, true)]
    [InlineData("bytes=4990-", 5000, 4990L, 4999L, true)]
    [InlineData("bytes=-100", 5000, 4900L, 4999L, true)]
    [InlineData("bytes=5000-5000", 5000, 5000L, 4999L, false)]
    [InlineData("bytes=0-0", 0, 0L, -1L, false)]
    [InlineData(null, 5000, null, null, true)]
    [InlineData("bytes=1-2,5-6", 5000, null, null, true)]
    [InlineData("items=1-2", 5000, null, null, true)]
    [InlineData("bytes=9-3", 5000, null, null, true)]
    public void Parse_ResolvesSingleRangesAgainstTheFileLength(string? header, long length, long? first, long? last, bool satisfiable)
    {
        ByteRange? range = ByteRange.Parse(header, length, out bool canServe);

        Assert.Equal(first, range?.First);
        Assert.Equal(last, range?.Last);
        Assert.Equal(satisfiable, canServe);
    }
}
