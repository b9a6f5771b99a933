/*
 * Rebuilds one face of a collection as a font of its own, because faces in a collection keep table
 * offsets counted from the start of the whole data. ExtractFace first sizes the output from the
 * face's table records, then copies the header, records and tables, pointing each record at its
 * table's new place.
 */
using System.Buffers.Binary;

namespace Shell.Platform.UI;

/// <summary>Splits one face out of a TrueType collection (.ttc) into a standalone font file.</summary>
public static class FontCollection
{
    public static bool IsCollection(byte[] data) => data != null && data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    public static int FaceCount(byte[] data) => IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8)) : (data == null ? 0 : 1);

    /// <summary>The bytes of face <paramref name="index"/>; a plain font is returned as it is; null when out of range.</summary>
    public static byte[] ExtractFace(byte[] data, int index = 0)
    {
        if (!IsCollection(data)) return index == 0 ? data : null;
        if (index < 0 || index >= FaceCount(data)) return null;
        int dir = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + index * 4));
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(dir + 4));
        int headerLen = 12 + numTables * 16;
        var records = new List<(int rec, int off, int len)>();
        int total = headerLen;
        for (int i = 0; i < numTables; i++)
        {
            int rec = dir + 12 + i * 16;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            records.Add((rec, off, len));
            // Rounds each table up to a multiple of four bytes, so 10 takes 12; the copy loop must
            // advance by the same amount.
            total += (len + 3) & ~3;
        }
        var outp = new byte[total];
        Array.Copy(data, dir, outp, 0, 12);
        int pos = headerLen;
        for (int i = 0; i < records.Count; i++)
        {
            var (rec, off, len) = records[i];
            Array.Copy(data, rec, outp, 12 + i * 16, 16);
            // Only the offset field changes; the record's tag, checksum and length stay as copied.
            BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(12 + i * 16 + 8), (uint)pos);
            Array.Copy(data, off, outp, pos, len);
            pos += (len + 3) & ~3;
        }
        return outp;
    }
}
