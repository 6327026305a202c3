/// <summary>CRC-32 as zip archives store it (reflected polynomial 0xEDB88320).</summary>
internal static class UnZipCrc
{
    private static readonly uint[] s_table = BuildTable();

    /// <summary>
    /// Pass 0 to start, then the previous result to continue: the inversion on entry undoes the one
    /// on exit, so data fed in pieces gives the same CRC as in one call.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        crc = ~crc;
        foreach (byte b in data)
        {
            crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
            {
                // Eight shifts, one per bit of the index.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[i] = c;
        }
        return table;
    }
}
