/*
 * Assembles a TrueType file in memory, table by table, and wraps the bytes in a Font. Build
 * collects the tables, then writes a directory of tags, offsets and lengths followed by the padded
 * table data. The tables depend on one another: Cmap maps characters to the four glyph ids that
 * Glyf draws, Hmtx gives those ids their advances, and Hhea and Maxp state how many there are.
 * Adding or reordering glyphs therefore means changing all of these together.
 */
using System.Buffers.Binary;

namespace Shell.Platform.UI;

/// <summary>
/// Writes a tiny TrueType face whose glyphs are plain boxes with round-number metrics
/// (1000 units per em, ascender 800, descender −200): space 500 wide, printable ASCII 600,
/// CJK ideographs 1000. Layout numbers come out exact, so it serves tests and headless runs
/// where no real font is at hand.
/// </summary>
public static class SyntheticFont
{
    public const int UnitsPerEm = 1000, Ascender = 800, Descender = -200;
    public const int SpaceAdvance = 500, LatinAdvance = 600, WideAdvance = 1000;

    public static Font Create(string name = "synthetic") => new(name, Build());

    public static byte[] Build()
    {
        // Ordinal sorting gives the ascending tag order that the table directory requires. The
        // initialiser runs top to bottom, so Glyf must come before the "loca" entry, which stores
        // the array Glyf hands out.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = Cmap(),
            ["glyf"] = Glyf(out var loca),
            ["head"] = Head(),
            ["hhea"] = Hhea(),
            ["hmtx"] = Hmtx(),
            ["loca"] = loca,
            ["maxp"] = Maxp(),
        };
        int n = tables.Count;
        // The data starts after the 12-byte header and one 16-byte record per table: with seven
        // tables, 12 + 7 * 16 = 124.
        int offset = 12 + n * 16;
        var outp = new List<byte>();
        var header = new byte[offset];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)n);
        int i = 0;
        var body = new List<byte>();
        foreach (var (tag, data) in tables)
        {
            int rec = 12 + i * 16;
            System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(header, rec);
            // Offsets count from the start of the file, and body is always padded to four bytes at
            // this point, so each table starts aligned. The length recorded next is the unpadded
            // one.
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(rec + 8), (uint)(offset + body.Count));
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(rec + 12), (uint)data.Length);
            body.AddRange(data);
            while (body.Count % 4 != 0) body.Add(0);
            i++;
        }
        outp.AddRange(header);
        outp.AddRange(body);
        return outp.ToArray();
    }

    // glyphs: 0 missing, 1 space (empty), 2 narrow box, 3 wide box
    private static byte[] Glyf(out byte[] loca)
    {
        var g = new List<byte>();
        // Holds one more entry than there are glyphs, because glyph k occupies the bytes from
        // offsets[k] to offsets[k + 1]. The finished list is 0, 36, 36, 72, 108; the two equal
        // values give the space a length of zero.
        var offsets = new List<int> { 0 };
        void Box(int x0, int y0, int x1, int y1)
        {
            // Ten bytes of contour count and bounds, two for the end point, two for the
            // instruction length, four flags, then four x and four y deltas: 34 bytes, padded to
            // 36 in the glyph data.
            var b = new byte[10 + 2 + 2 + 4 + 8 + 8];
            var s = b.AsSpan();
            BinaryPrimitives.WriteInt16BigEndian(s, 1);
            BinaryPrimitives.WriteInt16BigEndian(s[2..], (short)x0); BinaryPrimitives.WriteInt16BigEndian(s[4..], (short)y0);
            BinaryPrimitives.WriteInt16BigEndian(s[6..], (short)x1); BinaryPrimitives.WriteInt16BigEndian(s[8..], (short)y1);
            BinaryPrimitives.WriteUInt16BigEndian(s[10..], 3); // last point of the contour
            BinaryPrimitives.WriteUInt16BigEndian(s[12..], 0); // no instructions
            for (int k = 0; k < 4; k++) b[14 + k] = 0x01;    // on-curve, 16-bit deltas
            // Each point is stored as a step from the one before, going bottom left, top left, top
            // right, bottom right. For the narrow box (50, 0, 450, 700) the x steps are 50, 0,
            // 400, 0 and the y steps 0, 700, 0, -700.
            short[] xs = { (short)x0, 0, (short)(x1 - x0), 0 };
            short[] ys = { (short)y0, (short)(y1 - y0), 0, (short)(y0 - y1) };
            for (int k = 0; k < 4; k++) BinaryPrimitives.WriteInt16BigEndian(s[(18 + k * 2)..], xs[k]);
            for (int k = 0; k < 4; k++) BinaryPrimitives.WriteInt16BigEndian(s[(26 + k * 2)..], ys[k]);
            g.AddRange(b);
            while (g.Count % 4 != 0) g.Add(0);
        }
        Box(50, 0, 450, 700); offsets.Add(g.Count);
        offsets.Add(g.Count); // space: no outline
        Box(50, -100, 550, 700); offsets.Add(g.Count);
        Box(50, -100, 950, 750); offsets.Add(g.Count);
        loca = new byte[offsets.Count * 4];
        for (int k = 0; k < offsets.Count; k++) BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(k * 4), (uint)offsets[k]);
        return g.ToArray();
    }

    private static byte[] Cmap()
    {
        // Format 4: each segment's glyph ids come from the glyph id array (all the same glyph per segment).
        var segs = new (int start, int end, int glyph)[] { (0x20, 0x20, 1), (0x21, 0x7E, 2), (0x3000, 0x303F, 3), (0x4E00, 0x9FFF, 3), (0xFF01, 0xFF5E, 3), (0xFFFF, 0xFFFF, 0) };
        int segCount = segs.Length;
        var glyphIds = new List<ushort>();
        var rangeStart = new List<int>();
        foreach (var s in segs)
        {
            // Remembers where the segment's ids begin in the shared array, so its range offset can
            // be computed once the layout is known.
            rangeStart.Add(glyphIds.Count);
            // The closing 0xFFFF segment adds no ids, since it is resolved through its delta
            // instead.
            if (s.start != 0xFFFF) for (int c = s.start; c <= s.end; c++) glyphIds.Add((ushort)s.glyph);
        }
        // Fixed fields take 16 bytes, each segment 8 and each id 2. The current ranges hold 21245
        // ids, giving 16 + 48 + 42490 = 42554, which fits the 16-bit length field.
        int subLen = 16 + segCount * 8 + glyphIds.Count * 2;
        var b = new byte[4 + 8 + subLen];
        var sp = b.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(sp[2..], 1);          // one encoding record
        BinaryPrimitives.WriteUInt16BigEndian(sp[4..], 3);          // Windows
        BinaryPrimitives.WriteUInt16BigEndian(sp[6..], 1);          // Unicode BMP
        BinaryPrimitives.WriteUInt32BigEndian(sp[8..], 12);
        var t = sp[12..];
        BinaryPrimitives.WriteUInt16BigEndian(t, 4);
        BinaryPrimitives.WriteUInt16BigEndian(t[2..], (ushort)Math.Min(subLen, 0xFFFF));
        BinaryPrimitives.WriteUInt16BigEndian(t[6..], (ushort)(segCount * 2));
        // Positions of the parallel arrays within the subtable. The extra 2 after the end codes is
        // the format's reserved padding. With six segments they fall at 14, 28, 40, 52 and 64.
        int ends = 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2, ids = ranges + segCount * 2;
        for (int k = 0; k < segCount; k++)
        {
            var s = segs[k];
            BinaryPrimitives.WriteUInt16BigEndian(t[(ends + k * 2)..], (ushort)s.end);
            BinaryPrimitives.WriteUInt16BigEndian(t[(starts + k * 2)..], (ushort)s.start);
            // Format 4 must end with a segment for 0xFFFF. A delta of 1 wraps that code round to
            // glyph 0, and the range offset stays zero so that the delta is used.
            if (s.start == 0xFFFF) { BinaryPrimitives.WriteUInt16BigEndian(t[(deltas + k * 2)..], 1); continue; }
            int at = ids + rangeStart[k] * 2;
            // A range offset is measured from its own position in the table, not from the start of
            // the id array. The first segment gives 64 - 52 = 12, and the third, whose ids start
            // at index 95, gives 254 - 56 = 198.
            BinaryPrimitives.WriteUInt16BigEndian(t[(ranges + k * 2)..], (ushort)(at - (ranges + k * 2)));
        }
        for (int k = 0; k < glyphIds.Count; k++) BinaryPrimitives.WriteUInt16BigEndian(t[(ids + k * 2)..], glyphIds[k]);
        return b;
    }

    private static byte[] Head()
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), UnitsPerEm);
        // Bounds shared by the whole face: x from 0 to 1000 and y from -200 to 800, wide enough to
        // hold every box in Glyf.
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(36), 0); BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(38), -200);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(40), 1000); BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(42), 800);
        // Must agree with Glyf, which writes loca entries as 32-bit byte offsets.
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(50), 1); // long offsets
        return b;
    }

    private static byte[] Hhea()
    {
        var b = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), Ascender);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), Descender);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(10), WideAdvance);
        // Number of advance and bearing pairs in hmtx; a reader uses it to size that table.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(34), 4);
        return b;
    }

    private static byte[] Hmtx()
    {
        var b = new byte[16];
        // Indexed by glyph id: missing, space, narrow, wide. The bearing of 50 written beside each
        // advance matches the left edge of the boxes.
        ushort[] adv = { LatinAdvance, SpaceAdvance, LatinAdvance, WideAdvance };
        for (int k = 0; k < 4; k++) { BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(k * 4), adv[k]); BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(k * 4 + 2), 50); }
        return b;
    }

    private static byte[] Maxp()
    {
        var b = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00005000);
        // Glyph count, which must match Glyf; loca holds one entry more.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 4);
        return b;
    }
}
