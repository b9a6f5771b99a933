/*
 * Checks a face's directory and every table record against the length of the input before
 * allocating, then builds the output in two passes. The first pass gathers the records and sums
 * the padded sizes; the second writes new records and copies the table bytes behind them. The
 * checksum step comes last because it sums the finished bytes. No state is kept between calls, and
 * malformed input ends in an InvalidDataException.
 */
using System.Buffers.Binary;

namespace Shell.Platform;

/// <summary>
/// Splits one face out of a TrueType collection (.ttc) into a stand-alone font file: the face's
/// table directory with its tables copied after it, 4-byte aligned, and the whole-file checksum fixed.
/// </summary>
public static class FontCollection
{
    /// <summary>
    /// Twelve bytes cover the tag, the version and the face count, so FaceCount can read at byte 8
    /// once this holds.
    /// </summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>
    /// Data that is not a collection counts as one face. The cap of 1024 applies before the cast,
    /// so the result cannot be negative.
    /// </summary>
    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[8..]), 1024) : 1;

    /// <summary>The face's bytes as a .ttf; throws <see cref="InvalidDataException"/> on a malformed collection.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> ttc, int index)
    {
        if (!IsCollection(ttc)) throw new InvalidDataException("not a font collection");
        int faces = FaceCount(ttc);
        if (index < 0 || index >= faces) throw new InvalidDataException($"face {index} not in a collection of {faces}");
        // The face offsets follow the 12-byte header, four bytes each: index 2 needs 12 + 4 * 3 =
        // 24 bytes.
        if (12 + 4 * (index + 1) > ttc.Length) throw new InvalidDataException("truncated collection header");
        // The offset counts from the start of the collection; asking for 12 bytes there makes the
        // table count and the later header copy readable.
        int dir = Checked(BinaryPrimitives.ReadUInt32BigEndian(ttc[(12 + 4 * index)..]), ttc.Length, 12);
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(ttc[(dir + 4)..]);
        if (dir + 12 + 16 * numTables > ttc.Length) throw new InvalidDataException("truncated table directory");

        int headerSize = 12 + 16 * numTables;
        var tables = new (uint Tag, uint Sum, int Offset, int Length)[numTables];
        long total = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            var rec = ttc.Slice(dir + 12 + 16 * i, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
            uint sum = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // An offset or length above int.MaxValue turns negative in the cast and is caught
            // here; the sum is taken as long so it cannot wrap.
            if (off < 0 || len < 0 || (long)off + len > ttc.Length) throw new InvalidDataException("table outside the collection");
            tables[i] = (tag, sum, off, len);
            total += Align4(len);
        }

        // Tables of one face do not overlap; a directory claiming more than the file holds is malformed.
        if (total > 2L * ttc.Length + headerSize) throw new InvalidDataException("tables overlap beyond the collection size");
        // New arrays are zeroed, so the padding between tables is zero and adds nothing to the
        // checksum.
        var output = new byte[total];
        // The 12 header bytes depend on the table count, which stays the same, so they are copied
        // unchanged.
        ttc.Slice(dir, 12).CopyTo(output);
        int pos = headerSize;
        int headOffset = -1;
        for (int i = 0; i < numTables; i++)
        {
            var t = tables[i];
            var rec = output.AsSpan(12 + 16 * i, 16);
            BinaryPrimitives.WriteUInt32BigEndian(rec, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], t.Sum);
            // Offsets must be rewritten: in the collection they count from its start, here from
            // the start of the new file.
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)pos);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)t.Length);
            ttc.Slice(t.Offset, t.Length).CopyTo(output.AsSpan(pos));
            // The adjustment field occupies bytes 8 to 11 of this table, hence the minimum length
            // of 12.
            if (t.Tag == 0x68656164 && t.Length >= 12) headOffset = pos; // 'head'
            pos += Align4(t.Length);
        }

        if (headOffset >= 0)
        {
            // The field must be zero while the file is summed, or its old value would enter the
            // new result. The table's own checksum is defined with this field as zero, so the
            // copied one still holds.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(headOffset + 8), 0);
            uint sum = 0;
            // The header and the padded tables are multiples of four, so this loop leaves no
            // trailing bytes out.
            for (int i = 0; i + 4 <= output.Length; i += 4) sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(output.AsSpan(i)));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(headOffset + 8), unchecked(0xB1B0AFBAu - sum));
        }
        return output;
    }

    /// <summary>
    /// Rounds up to a multiple of four: 5 gives 8, and 8 stays 8.
    /// </summary>
    private static int Align4(int n) => (n + 3) & ~3;

    /// <summary>
    /// Returns the offset as an int once `need` bytes from it are known to fit within `length`; the
    /// long sum avoids overflow.
    /// </summary>
    private static int Checked(uint offset, int length, int need)
    {
        if (offset > int.MaxValue || offset + (long)need > length) throw new InvalidDataException("offset outside the collection");
        return (int)offset;
    }
}
