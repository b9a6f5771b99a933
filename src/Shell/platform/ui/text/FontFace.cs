/*
 * Parses a font's tables once into arrays and a dictionary, so later metric lookups don't touch
 * the bytes. Of is the cached entry point and TryParse the uncached one; both give null for data
 * that can't be read. Parse walks the table directory, reads the metrics and glyph boxes, then
 * lets ParseCmap pick one character subtable for ReadFormat4 or ReadFormat12 to load. Callers go
 * from code point to glyph index, and from there to advance and bounds, all in font units.
 */
using System.Buffers.Binary;

namespace Shell.Platform.UI;

/// <summary>
/// Metrics read straight from a TrueType face: units per em, ascender, descender, line gap,
/// the character map and per-glyph advances and bounding boxes. Layout uses nothing else,
/// so measuring gives the same numbers headless and in the window.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, int> cmap = new();
    /// <summary>
    /// One entry per horizontal metric, which can be fewer than GlyphCount.
    /// </summary>
    private ushort[] advances;
    private short[] bounds; // xMin, yMin, xMax, yMax per glyph

    public byte[] Data { get; }
    public int UnitsPerEm { get; private set; }
    public int Ascender { get; private set; }
    public int Descender { get; private set; }
    public int LineGap { get; private set; }
    public int GlyphCount { get; private set; }

    private FontFace(byte[] data) { Data = data; }

    /// <summary>The face of a font, parsed once and kept in the font's face slot; null when the bytes are not a face.</summary>
    public static FontFace Of(Font font)
    {
        if (font == null) return null;
        if (font.Face is FontFace f) return f;
        // A font that failed once is not parsed (and reported) again on every layout.
        if (ReferenceEquals(font.Face, Unreadable)) return null;
        var face = TryParse(font.Data);
        if (face == null) EngineLog.Error("字体数据无法读取:" + font.Name);
        font.Face = (object)face ?? Unreadable;
        return face;
    }

    /// <summary>
    /// Marks a font's face slot as tried and failed, which null can't express because null means
    /// not parsed yet. It is compared by reference, so one shared instance is needed.
    /// </summary>
    private static readonly object Unreadable = new();

    public static FontFace TryParse(byte[] data)
    {
        // The readers do no bounds checks of their own: slicing past the end of truncated data
        // throws, and the catch turns that into null.
        try
        {
            var f = new FontFace(data);
            return f.Parse() ? f : null;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// Unmapped code points give glyph 0, the font's missing-glyph shape; HasGlyph tells the two
    /// cases apart.
    /// </summary>
    public int GlyphIndex(int codepoint) => cmap.TryGetValue(codepoint, out var g) ? g : 0;
    public bool HasGlyph(int codepoint) => cmap.ContainsKey(codepoint);

    public int Advance(int glyph)
    {
        if (advances.Length == 0) return 0;
        // Glyphs past the last metric share its advance, as in fonts that store one width for a
        // fixed-width tail: with 3 entries, glyph 10 uses entry 2.
        return advances[Math.Min(glyph, advances.Length - 1)];
    }

    /// <summary>Glyph box in font units (y up); all zero for an empty glyph.</summary>
    public (int XMin, int YMin, int XMax, int YMax) Bounds(int glyph)
    {
        if (glyph < 0 || glyph >= GlyphCount) return default;
        int b = glyph * 4;
        return (bounds[b], bounds[b + 1], bounds[b + 2], bounds[b + 3]);
    }

    private ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(Data.AsSpan(o, 2));
    private short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(Data.AsSpan(o, 2));
    private uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(o, 4));

    private bool Parse()
    {
        if (Data == null || Data.Length < 12) return false;
        uint tag = U32(0);
        // Collection data doesn't pass this check, so a face has to be taken out with
        // FontCollection.ExtractFace first.
        if (tag != 0x00010000 && tag != 0x74727565) return false; // TrueType outlines only
        int numTables = U16(4);
        var tables = new Dictionary<string, int>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            var name = System.Text.Encoding.ASCII.GetString(Data, rec, 4);
            tables[name] = (int)U32(rec + 8);
        }
        if (!tables.TryGetValue("head", out int head) || !tables.TryGetValue("hhea", out int hhea)
            || !tables.TryGetValue("maxp", out int maxp) || !tables.TryGetValue("hmtx", out int hmtx)
            || !tables.TryGetValue("cmap", out int cmapOff)) return false;

        UnitsPerEm = U16(head + 18);
        int indexToLoc = S16(head + 50);
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        int numHMetrics = U16(hhea + 34);
        GlyphCount = U16(maxp + 4);
        if (UnitsPerEm <= 0 || GlyphCount <= 0) return false;

        // At least one entry is kept, so a font without metrics reports an advance of 0.
        advances = new ushort[Math.Max(1, numHMetrics)];
        for (int i = 0; i < numHMetrics; i++) advances[i] = U16(hmtx + i * 4);

        bounds = new short[GlyphCount * 4];
        // Without these two tables the boxes stay zero, but the face still loads.
        if (tables.TryGetValue("loca", out int loca) && tables.TryGetValue("glyf", out int glyf))
        {
            for (int g = 0; g < GlyphCount; g++)
            {
                // The short format stores offsets halved, so a stored 50 means byte 100; the long
                // format stores them whole.
                int a = indexToLoc == 0 ? U16(loca + g * 2) * 2 : (int)U32(loca + g * 4);
                int b = indexToLoc == 0 ? U16(loca + g * 2 + 2) * 2 : (int)U32(loca + g * 4 + 4);
                // A glyph without outline data has equal start and end offsets and keeps its zero
                // box.
                if (b <= a) continue;
                int o = glyf + a;
                bounds[g * 4] = S16(o + 2); bounds[g * 4 + 1] = S16(o + 4);
                bounds[g * 4 + 2] = S16(o + 6); bounds[g * 4 + 3] = S16(o + 8);
            }
        }
        return ParseCmap(cmapOff);
    }

    private bool ParseCmap(int cmapOff)
    {
        int n = U16(cmapOff + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmapOff + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmapOff + (int)U32(rec + 4);
            int format = U16(sub);
            // Format 12 tables rank highest because they reach beyond 0xFFFF, which format 4
            // can't. Unlisted combinations get -1 and are never chosen; on a tie the earlier
            // record wins.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) return false;
        if (U16(best) == 12) ReadFormat12(best); else ReadFormat4(best);
        return true;
    }

    // A sound map visits each code point once; corrupt data with overlapping ranges could make
    // the loops run for minutes, so mapping stops after that many visits.
    private const int MaxVisits = 0x110000;

    private void ReadFormat4(int sub)
    {
        int visits = 0;
        int segX2 = U16(sub + 6);
        // Four parallel arrays follow the header, with two padding bytes after the end codes. With
        // sub at 100 and segX2 of 8 they start at 114, 124, 132 and 140.
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffs = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2);
            short delta = S16(deltas + s * 2);
            int ro = U16(rangeOffs + s * 2);
            // Skips the closing segment, which only marks the end of the list.
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                if (++visits > MaxVisits) return;
                int g;
                // The sum wraps at 16 bits: code 65 with delta -29 gives glyph 36.
                if (ro == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own slot in the array, not from the start
                    // of the table. With ro of 6, the third character of a segment is read 10
                    // bytes past that slot.
                    int at = rangeOffs + s * 2 + ro + (c - start) * 2;
                    g = U16(at);
                    // Zero means no glyph, so delta must not turn it into a real index.
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) cmap[c] = g;
            }
        }
    }

    private void ReadFormat12(int sub)
    {
        uint groups = U32(sub + 12);
        long visits = 0;
        for (uint i = 0; i < groups; i++)
        {
            // An overflow here throws, and TryParse reports the face as unreadable.
            int rec = checked(sub + 16 + (int)i * 12);
            uint start = U32(rec), end = U32(rec + 4), g0 = U32(rec + 8);
            // The distance limit bounds each group even when its end is corrupt. Glyphs run in
            // step with code points: with g0 of 500, the third code point maps to 502.
            for (uint c = start; c <= end && c - start < 0x20000; c++)
            {
                if (++visits > MaxVisits) return;
                cmap[(int)c] = (int)(g0 + c - start);
            }
        }
    }
}
