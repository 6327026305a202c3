/*
 * Computes a CRC-32 over data that may arrive in pieces, keeping only a 32-bit register between
 * calls. Append sends the bulk through the vector or processor path where there is one, then
 * passes the register and the leftover bytes to the table path. Each path advances the same
 * uninverted register, so one can take over where another stops. Value inverts a copy, so reading
 * it does not disturb later appends.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using ArmCrc32 = System.Runtime.Intrinsics.Arm.Crc32;

namespace Engine.Archives;

/// <summary>
/// CRC-32 (IEEE 802.3, reflected, as zip stores it). Long runs fold sixteen bytes at a time with carry-less
/// multiplication, or use the processor's own CRC-32 instruction; the rest goes through a table, eight bytes
/// at a time. Checking an entry must cost little beside inflating it.
/// </summary>
public struct Crc32
{
    // Below this the vector set-up costs more than it saves.
    private const int FoldMinimum = 64;

    // x^(4*128+32), x^(4*128-32) mod P; x^(128+32), x^(128-32) mod P; x^64 mod P; P and the Barrett
    // constant floor(x^64 / P), all bit-reflected.
    private const ulong K1 = 0x154442bd4UL;
    private const ulong K2 = 0x1c6e41596UL;
    private const ulong K3 = 0x1751997d0UL;
    private const ulong K4 = 0x0ccaa009eUL;
    private const ulong K5 = 0x163cd6124UL;
    private const ulong Poly = 0x1db710641UL;
    private const ulong Mu = 0x1f7011641UL;

    private static readonly uint[] s_table = BuildTable();

    /// <summary>
    /// Held uninverted between appends. It must start as all ones, which the constructor sets;
    /// default(Crc32) skips that and starts from 0.
    /// </summary>
    private uint _state;

    public Crc32()
    {
        _state = 0xFFFFFFFFu;
    }

    public readonly uint Value => ~_state;

    public void Append(ReadOnlySpan<byte> data)
    {
        uint crc = _state;
        if (data.Length >= FoldMinimum && Pclmulqdq.IsSupported && Sse2.IsSupported)
        {
            // Rounds down to a multiple of 16: of 100 bytes, 96 are folded and the last 4 go to
            // the table.
            int folded = data.Length & ~15;
            crc = Fold(crc, data[..folded]);
            data = data[folded..];
        }
        else if (ArmCrc32.Arm64.IsSupported)
        {
            while (data.Length >= 8)
            {
                crc = ArmCrc32.Arm64.ComputeCrc32(crc, BinaryPrimitives.ReadUInt64LittleEndian(data));
                data = data[8..];
            }
        }

        _state = Table(crc, data);
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = new Crc32();
        crc.Append(data);
        return crc.Value;
    }

    // A length of at least 64 and a multiple of 16.
    private static uint Fold(uint crc, ReadOnlySpan<byte> data)
    {
        ref byte start = ref MemoryMarshal.GetReference(data);
        int length = data.Length;
        // The register is XORed into the first four bytes, which is how earlier data carries into
        // this run.
        Vector128<ulong> x1 = Vector128.LoadUnsafe(ref start).AsUInt64() ^ Vector128.CreateScalar(crc).AsUInt64();
        Vector128<ulong> x2 = Vector128.LoadUnsafe(ref start, 16).AsUInt64();
        Vector128<ulong> x3 = Vector128.LoadUnsafe(ref start, 32).AsUInt64();
        Vector128<ulong> x4 = Vector128.LoadUnsafe(ref start, 48).AsUInt64();
        nuint offset = 64;
        Vector128<ulong> k = Vector128.Create(K1, K2);
        // Length is at least 64, so this unsigned subtraction cannot wrap; offset never passes
        // length.
        while ((nuint)length - offset >= 64)
        {
            x1 = FoldOnce(x1, k) ^ Vector128.LoadUnsafe(ref start, offset).AsUInt64();
            x2 = FoldOnce(x2, k) ^ Vector128.LoadUnsafe(ref start, offset + 16).AsUInt64();
            x3 = FoldOnce(x3, k) ^ Vector128.LoadUnsafe(ref start, offset + 32).AsUInt64();
            x4 = FoldOnce(x4, k) ^ Vector128.LoadUnsafe(ref start, offset + 48).AsUInt64();
            offset += 64;
        }

        // Merges the four lanes in data order, each fold moving x1 forward by the 16 bytes that
        // separate it from the next lane.
        k = Vector128.Create(K3, K4);
        x1 = FoldOnce(x1, k) ^ x2;
        x1 = FoldOnce(x1, k) ^ x3;
        x1 = FoldOnce(x1, k) ^ x4;
        while ((nuint)length - offset >= 16)
        {
            x1 = FoldOnce(x1, k) ^ Vector128.LoadUnsafe(ref start, offset).AsUInt64();
            offset += 16;
        }

        // 128 bits to 64, then to 32 with thirty-two zero bits appended, then the Barrett reduction.
        Vector128<ulong> mask32 = Vector128.Create(0xFFFFFFFFUL, 0UL);
        // Control 0x01 takes the high half of k (K4) and the low half of x1, so the operand order
        // matters here.
        x1 = Pclmulqdq.CarrylessMultiply(k, x1, 0x01) ^ Sse2.ShiftRightLogical128BitLane(x1, 8);
        x1 = Pclmulqdq.CarrylessMultiply(x1 & mask32, Vector128.CreateScalar(K5), 0x00) ^ Sse2.ShiftRightLogical128BitLane(x1, 4);
        Vector128<ulong> reduction = Vector128.Create(Poly, Mu);
        // Control 0x10 picks Mu, the high half of the pair, to estimate the quotient; 0x00 below
        // picks Poly to multiply it back. The XOR then leaves the remainder in bits 32 to 63,
        // hence element 1.
        Vector128<ulong> t = Pclmulqdq.CarrylessMultiply(x1 & mask32, reduction, 0x10);
        t = Pclmulqdq.CarrylessMultiply(t & mask32, reduction, 0x00);
        return (t ^ x1).AsUInt32().GetElement(1);
    }

    /// <summary>
    /// Multiplies low half by low constant and high by high; the caller XORs in the data at the new
    /// position.
    /// </summary>
    private static Vector128<ulong> FoldOnce(Vector128<ulong> x, Vector128<ulong> k)
        => Pclmulqdq.CarrylessMultiply(x, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x, k, 0x11);

    private static uint Table(uint crc, ReadOnlySpan<byte> data)
    {
        uint[] table = s_table;
        while (data.Length >= 8)
        {
            // The first byte has seven more after it in the block, so it uses slice 7; the last
            // byte uses slice 0.
            uint one = BinaryPrimitives.ReadUInt32LittleEndian(data) ^ crc;
            uint two = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            crc = table[(7 * 256) + (one & 0xFF)] ^ table[(6 * 256) + ((one >> 8) & 0xFF)]
                ^ table[(5 * 256) + ((one >> 16) & 0xFF)] ^ table[(4 * 256) + (one >> 24)]
                ^ table[(3 * 256) + (two & 0xFF)] ^ table[(2 * 256) + ((two >> 8) & 0xFF)]
                ^ table[256 + ((two >> 16) & 0xFF)] ^ table[two >> 24];
            data = data[8..];
        }

        foreach (byte b in data)
        {
            crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    /// <summary>
    /// Slice 0 holds the register after one byte, and slice n the same byte followed by n zero
    /// bytes. For byte 0x80, seven shifts bring c to 1 and the eighth step gives 0xEDB88320.
    /// </summary>
    private static uint[] BuildTable()
    {
        var table = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[i] = c;
        }

        for (int i = 0; i < 256; i++)
        {
            for (int slice = 1; slice < 8; slice++)
            {
                uint prev = table[((slice - 1) * 256) + i];
                // Appends one zero byte to the previous slice's value, so slice 0 must be complete
                // first.
                table[(slice * 256) + i] = (prev >> 8) ^ table[prev & 0xFF];
            }
        }

        return table;
    }
}
