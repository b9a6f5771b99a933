using System.Buffers.Binary;

namespace Shell.Platform;

/// <summary>
/// The mask of the two script bundles. The first four bytes (little-endian) seed a state that stays
/// readable; from byte 4 on, every fourth byte steps the state with the C library's example
/// generator and each byte is XOR-ed with the matching byte of the state. Applying it twice restores
/// the data, so the packer and the loader share this one routine.
/// </summary>
public static class ScriptMask
{
    public static void Apply(Span<byte> data)
    {
        if (data.Length <= 4) return;
        uint state = BinaryPrimitives.ReadUInt32LittleEndian(data);
        for (int i = 4; i < data.Length; i++)
        {
            int lane = i & 3;
            if (lane == 0) state = unchecked(state * 1103515245u + 12345u);
            data[i] ^= (byte)(state >> (lane * 8));
        }
    }
}
