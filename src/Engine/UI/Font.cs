/*
 * Measures text from a font file: it turns the raw bytes into lookup arrays once, and later
 * questions are answered from those without touching the file again. LoadFile reads the bytes and
 * passes them to TryLoad, which calls Load, which wraps Parse; Load reports a bad font by
 * exception, the other two by a log entry. Parse finds the tables, checks the header values, and
 * has ReadCmap and ReadKern fill the character map and the kerning pairs. Callers first turn a
 * code point into a glyph index with GetGlyphIndex, because GetAdvance and GetKerning take glyph
 * indices.
 */
using System.Buffers.Binary;
using Saltlight.Engine.Platform;

namespace Saltlight.Engine.UI;

/// <summary>
/// A font asset: the metrics that text layout needs, read from the font file's own tables
/// ("head", "hhea", "maxp", "hmtx", "cmap" formats 4 and 12, and "kern" format 0 when present).
/// The file's bytes stay available so the host can rasterise the same glyphs it was measured with.
/// All metrics are in font units; multiply by <c>size / UnitsPerEm</c> for pixels.
/// </summary>
public sealed class Font
{
    /// <summary>
    /// Holds 65536 entries whatever the font covers, so a code point in range needs no further
    /// bounds check; 0 means unmapped.
    /// </summary>
    private readonly ushort[] bmp;            // code point (0–0xFFFF) → glyph index
    /// <summary>
    /// Flat triples, so group n starts at index n * 3. The binary search in GetGlyphIndex needs the
    /// groups in ascending order; ReadFormat12 keeps them in file order. Empty when the font is
    /// read through format 4.
    /// </summary>
    private readonly uint[] supplementary;    // format-12 groups above the BMP: start, end, first glyph
    private readonly ushort[] advances;       // per glyph
    /// <summary>
    /// Keyed by the left glyph in the high 16 bits and the right glyph in the low 16: left 5 and
    /// right 7 give 0x00050007.
    /// </summary>
    private readonly Dictionary<uint, short> kerning;

    private Font(string name, byte[] data, int unitsPerEm, int ascender, int descender, int lineGap,
        ushort[] bmp, uint[] supplementary, ushort[] advances, Dictionary<uint, short> kerning)
    {
        Name = name;
        // Wraps the caller's array without copying it. Changing that array later would alter what
        // the rasteriser reads while the metrics stay as parsed.
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.bmp = bmp;
        this.supplementary = supplementary;
        this.advances = advances;
        this.kerning = kerning;
    }

    public string Name { get; }
    /// <summary>The font file as loaded, for the host's rasteriser.</summary>
    public ReadOnlyMemory<byte> Data { get; }
    /// <summary>
    /// Parse admits only 16 to 16384, so dividing by this is never a division by zero.
    /// </summary>
    public int UnitsPerEm { get; }
    /// <summary>Above the baseline, positive.</summary>
    public int Ascender { get; }
    /// <summary>Below the baseline, negative (as the font stores it).</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount => advances.Length;
    public bool HasKerning => kerning.Count > 0;

    /// <summary>Baseline-to-baseline distance in font units.</summary>
    public int LineHeight => Ascender - Descender + LineGap;

    /// <summary>Glyph index for a code point; 0 (the font's "missing" glyph) when it has none.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        // The cast turns a negative code point into a huge one. It fails this test, lies above
        // every group's end and so comes out as glyph 0.
        if ((uint)codepoint <= 0xFFFF)
        {
            return bmp[codepoint];
        }
        var lo = 0;
        // With no groups this is -1 and the loop does not run.
        var hi = supplementary.Length / 3 - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var start = supplementary[mid * 3];
            var end = supplementary[mid * 3 + 1];
            if ((uint)codepoint < start)
            {
                hi = mid - 1;
            }
            else if ((uint)codepoint > end)
            {
                lo = mid + 1;
            }
            else
            {
                // Glyphs run on in step with the code points: in a group that starts at 0x1F600
                // with glyph 500, 0x1F603 gives 503. The range check sits here because
                // ReadFormat12 stores these groups without comparing them with the glyph count.
                var g = supplementary[mid * 3 + 2] + ((uint)codepoint - start);
                return g < (uint)advances.Length ? (int)g : 0;
            }
        }
        return 0;
    }

    /// <summary>
    /// A code point that the font maps to glyph 0 explicitly counts as missing too.
    /// </summary>
    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int GetAdvance(int glyphIndex) => (uint)glyphIndex < (uint)advances.Length ? advances[glyphIndex] : 0;

    /// <summary>
    /// An unmapped code point gets the advance of glyph 0, the "missing" glyph, and not a width of
    /// 0.
    /// </summary>
    public int GetCodepointAdvance(int codepoint) => GetAdvance(GetGlyphIndex(codepoint));

    /// <summary>Kerning between two glyphs in font units (0 without a "kern" table).</summary>
    public int GetKerning(int leftGlyph, int rightGlyph) =>
        kerning.Count != 0 && kerning.TryGetValue(((uint)leftGlyph << 16) | (uint)(rightGlyph & 0xFFFF), out var v) ? v : 0;

    /// <summary>Reads a font, throwing <see cref="FontFormatException"/> for anything that is not a usable font.</summary>
    public static Font Load(byte[] data, string name)
    {
        // Null raises ArgumentNullException, which TryLoad does not catch, so it reaches the
        // caller instead of the log.
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            return Parse(data, name);
        }
        catch (FontFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            // Range errors that did not come from Reader's own check are converted here, so
            // callers have a single exception type to handle for damaged data.
            throw new FontFormatException($"font '{name}' is damaged: a table points outside the file", e);
        }
    }

    /// <summary>Reads a font; on failure writes the reason to the log and returns false.</summary>
    public static bool TryLoad(byte[] data, string name, Log log, out Font? font)
    {
        try
        {
            font = Load(data, name);
            return true;
        }
        catch (FontFormatException e)
        {
            log.Error($"Font could not be loaded: {e.Message}");
            font = null;
            return false;
        }
    }

    /// <summary>Reads a font file; a missing or damaged file gives a log error and null.</summary>
    public static Font? LoadFile(string path, Log log)
    {
        byte[] data;
        try
        {
            // Only I/O and access errors become a log entry. Others, such as the ArgumentException
            // for an empty path, go on to the caller.
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Font could not be loaded: {path}: {e.Message}");
            return null;
        }
        return TryLoad(data, Path.GetFileName(path), log, out var font) ? font : null;
    }

    /// <summary>
    /// The order matters: the table directory gives the offsets, 'maxp' and 'hhea' give the counts,
    /// and only then can the advances and the character map be read and checked against the number
    /// of glyphs.
    /// </summary>
    private static Font Parse(byte[] data, string name)
    {
        var r = new Reader(data, name);
        if (data.Length < 12)
        {
            throw new FontFormatException($"font '{name}' is too short to be a font ({data.Length} bytes)");
        }
        var version = r.U32(0);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */ && version != 0x4F54544F /* 'OTTO' */)
        {
            throw new FontFormatException($"font '{name}' is not a TrueType or OpenType font (starts with 0x{version:x8})");
        }
        var numTables = r.U16(4);
        int head = -1, hhea = -1, maxp = -1, hmtx = -1, cmap = -1, kern = -1;
        int hmtxLength = 0, cmapLength = 0, kernLength = 0;
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + i * 16;
            var tag = r.U32(rec);
            // Offsets and lengths are unsigned 32-bit values in the file. Capping them keeps the
            // cast from going negative, and the sum below is taken as a long so that it cannot
            // wrap before the comparison.
            var offset = (int)Math.Min(r.U32(rec + 8), int.MaxValue);
            var length = (int)Math.Min(r.U32(rec + 12), int.MaxValue);
            // Applies to every record, including tables that are not used here, so one bad entry
            // refuses the whole font.
            if ((long)offset + length > data.Length)
            {
                throw new FontFormatException($"font '{name}' is damaged: table '{TagText(tag)}' runs past the end of the file");
            }
            switch (tag)
            {
                // Tags are four ASCII letters packed into a number, first letter highest: 68 65 61
                // 64 spells "head". If a tag occurs twice, the later record wins.
                case 0x68656164: head = offset; break;
                case 0x68686561: hhea = offset; break;
                case 0x6D617870: maxp = offset; break;
                case 0x686D7478: hmtx = offset; hmtxLength = length; break;
                case 0x636D6170: cmap = offset; cmapLength = length; break;
                case 0x6B65726E: kern = offset; kernLength = length; break;
            }
        }
        // An offset still at -1 means the table was not listed. 'kern' is left out of these checks
        // because a font without it just gets no pairs.
        Require(head, "head", name);
        Require(hhea, "hhea", name);
        Require(maxp, "maxp", name);
        Require(hmtx, "hmtx", name);
        Require(cmap, "cmap", name);

        if (r.U32(head + 12) != 0x5F0F3CF5)
        {
            throw new FontFormatException($"font '{name}' is damaged: the 'head' table has a wrong magic number");
        }
        var unitsPerEm = r.U16(head + 18);
        if (unitsPerEm is < 16 or > 16384)
        {
            throw new FontFormatException($"font '{name}' is damaged: units per em is {unitsPerEm}");
        }
        var ascender = r.S16(hhea + 4);
        var descender = r.S16(hhea + 6);
        var lineGap = r.S16(hhea + 8);
        var numHMetrics = r.U16(hhea + 34);
        var numGlyphs = r.U16(maxp + 4);
        // At least one metric is needed, since the loop below repeats the last one for the
        // remaining glyphs.
        if (numGlyphs == 0 || numHMetrics == 0 || numHMetrics > numGlyphs)
        {
            throw new FontFormatException($"font '{name}' is damaged: {numGlyphs} glyphs with {numHMetrics} horizontal metrics");
        }
        // Each full entry takes 4 bytes, of which only the first two, the advance, are read.
        if (numHMetrics * 4 > hmtxLength)
        {
            throw new FontFormatException($"font '{name}' is damaged: the 'hmtx' table is too short");
        }
        var advances = new ushort[numGlyphs];
        for (var g = 0; g < numGlyphs; g++)
        {
            // Glyphs past the last full entry share its advance: with 3 metrics and 5 glyphs,
            // glyphs 3 and 4 take advances[2], which is already filled because g ascends.
            advances[g] = g < numHMetrics ? r.U16(hmtx + g * 4) : advances[numHMetrics - 1];
        }

        var bmp = new ushort[0x10000];
        var supplementary = ReadCmap(r, cmap, cmapLength, numGlyphs, bmp, name);
        var kerning = kern >= 0 ? ReadKern(r, kern, kernLength, name) : new Dictionary<uint, short>();
        return new Font(name, data, unitsPerEm, ascender, descender, lineGap, bmp, supplementary, advances, kerning);
    }

    private static void Require(int offset, string tag, string name)
    {
        if (offset < 0)
        {
            throw new FontFormatException($"font '{name}' has no '{tag}' table");
        }
    }

    private static string TagText(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);

    /// <summary>
    /// Fills bmp in place and returns the groups above 0xFFFF. Just one subtable is read: the first
    /// Unicode one of format 12, wherever it stands in the list, or else the first of format 4,
    /// which cannot reach beyond 0xFFFF.
    /// </summary>
    private static uint[] ReadCmap(Reader r, int cmap, int length, int numGlyphs, ushort[] bmp, string name)
    {
        var count = r.U16(cmap + 2);
        int best4 = -1, best12 = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = r.U16(rec);
            var encoding = r.U16(rec + 2);
            var offset = r.U32(rec + 4);
            // The offset counts from the start of 'cmap'. An entry pointing outside the table is
            // skipped, so another subtable can still serve.
            if (offset >= (uint)length)
            {
                continue;
            }
            var sub = cmap + (int)offset;
            var format = r.U16(sub);
            // Platform 0 is Unicode; on platform 3 (Windows), encoding 1 is the Unicode BMP and 10
            // the full range. Other encodings number their characters differently and would give
            // wrong glyphs.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
            {
                continue;
            }
            if (format == 12 && best12 < 0)
            {
                best12 = sub;
            }
            else if (format == 4 && best4 < 0)
            {
                best4 = sub;
            }
        }
        if (best12 >= 0)
        {
            return ReadFormat12(r, best12, numGlyphs, bmp);
        }
        if (best4 >= 0)
        {
            ReadFormat4(r, best4, numGlyphs, bmp);
            return [];
        }
        throw new FontFormatException($"font '{name}' has no Unicode character map (cmap format 4 or 12)");
    }

    /// <summary>
    /// A sound character map maps each code point once; ranges that overlap over and over (a damaged
    /// count, copied runs) would write the whole table thousands of times, and are refused.
    /// </summary>
    private const int MappedCodePointsLimit = 4 * 0x10000;

    /// <summary>
    /// Called before a range is written, so a refused range costs no work. The cap on the amount
    /// keeps the subtraction from wrapping. The budget of 262144 covers the whole BMP four times;
    /// one more code point throws.
    /// </summary>
    private static void Spend(ref int budget, long codePoints, Reader r)
    {
        budget -= (int)Math.Min(codePoints, int.MaxValue / 2);
        if (budget < 0)
        {
            throw new FontFormatException($"font '{r.Name}' is damaged: its character map's ranges overlap (more than {MappedCodePointsLimit} code points mapped)");
        }
    }

    /// <summary>
    /// A segment is spread over four parallel arrays: ends, starts, deltas and range offsets, each
    /// with 2 bytes per segment. The header stores twice the segment count, hence the halving.
    /// </summary>
    private static void ReadFormat4(Reader r, int sub, int numGlyphs, ushort[] bmp)
    {
        var budget = MappedCodePointsLimit;
        var segCount = r.U16(sub + 6) / 2;
        var ends = sub + 14;
        // The extra 2 skip a padding word between the ends and the starts.
        var starts = ends + segCount * 2 + 2;
        var deltas = starts + segCount * 2;
        var rangeOffsets = deltas + segCount * 2;
        for (var s = 0; s < segCount; s++)
        {
            int end = r.U16(ends + s * 2);
            int start = r.U16(starts + s * 2);
            var delta = r.U16(deltas + s * 2);
            var rangeOffsetAt = rangeOffsets + s * 2;
            int rangeOffset = r.U16(rangeOffsetAt);
            // A reversed segment would give a negative count and refund budget; it counts as 0,
            // and the loop below skips it.
            Spend(ref budget, Math.Max(0, end - start + 1), r);
            for (var c = start; c <= end && c <= 0xFFFF; c++)
            {
                int g;
                if (rangeOffset == 0)
                {
                    // Delta works modulo 65536, which lets it act as a negative number: code point
                    // 65 with delta 65500 gives 65565, masked to glyph 29.
                    g = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset is in bytes, counted from its own position in the file.
                    // With an offset of 8, the third character of the segment is read 8 + 2 * 2 =
                    // 12 bytes further on.
                    g = r.U16(rangeOffsetAt + rangeOffset + (c - start) * 2);
                    // A stored 0 means "no glyph" and must stay 0; adding the delta would turn it
                    // into some real glyph.
                    if (g != 0)
                    {
                        g = (g + delta) & 0xFFFF;
                    }
                }
                // Indices beyond the glyph count become 0, so every entry of bmp is a valid index
                // into the advances.
                bmp[c] = g < numGlyphs ? (ushort)g : (ushort)0;
            }
        }
    }

    private static uint[] ReadFormat12(Reader r, int sub, int numGlyphs, ushort[] bmp)
    {
        // The cap keeps the cast and the offset arithmetic below within int.
        var groups = (int)Math.Min(r.U32(sub + 12), 1u << 20);
        var above = new List<uint>();
        var budget = MappedCodePointsLimit;
        for (var i = 0; i < groups; i++)
        {
            var rec = sub + 16 + i * 12;
            var start = r.U32(rec);
            var end = r.U32(rec + 4);
            var glyph = r.U32(rec + 8);
            if (end < start || end > 0x10FFFF)
            {
                continue;
            }
            if (start <= 0xFFFF)
            {
                // Only the BMP part is charged, because the part above is stored as three numbers
                // however long it is.
                Spend(ref budget, Math.Min(end, 0xFFFFu) - start + 1, r);
            }
            for (var c = start; c <= end && c <= 0xFFFF; c++)
            {
                var g = glyph + (c - start);
                bmp[c] = g < (uint)numGlyphs ? (ushort)g : (ushort)0;
            }
            if (end > 0xFFFF)
            {
                // A group may straddle the boundary. From 0xFFF0 to 0x1000F with first glyph 100,
                // bmp takes glyphs 100 to 115 and the stored group starts at 0x10000 with glyph
                // 116.
                var s = Math.Max(start, 0x10000u);
                above.Add(s);
                above.Add(end);
                above.Add(glyph + (s - start));
            }
        }
        return above.ToArray();
    }

    private static Dictionary<uint, short> ReadKern(Reader r, int kern, int length, string name)
    {
        var pairs = new Dictionary<uint, short>();
        // Each pair takes 6 bytes of the table: subtables that claim more (overlapping ones, a damaged
        // count) would read the same bytes over and over.
        var pairsLeft = length / 6;
        if (length < 4 || r.U16(kern) != 0)
        {
            return pairs; // only the classic (version 0) table; newer fonts kern through GPOS, which is not read
        }
        var tables = r.U16(kern + 2);
        var at = kern + 4;
        for (var t = 0; t < tables && at + 6 <= kern + length; t++)
        {
            var subLength = r.U16(at + 2);
            // The high byte is the format, the low bits are flags. Minimum values and cross-stream
            // shifts are not plain horizontal kerning, so those subtables are passed over.
            var coverage = r.U16(at + 4);
            var format = coverage >> 8;
            var horizontal = (coverage & 1) != 0;
            var minimum = (coverage & 2) != 0;
            var crossStream = (coverage & 4) != 0;
            if (format == 0 && horizontal && !minimum && !crossStream)
            {
                var n = r.U16(at + 6);
                pairsLeft -= n;
                if (pairsLeft < 0)
                {
                    throw new FontFormatException($"font '{name}' is damaged: its kerning subtables hold more pairs than the table has room for");
                }
                for (var i = 0; i < n; i++)
                {
                    // The pairs start 14 bytes in, after the 6-byte subtable header and 8 bytes
                    // made up of the pair count and three search fields.
                    var rec = at + 14 + i * 6;
                    var key = ((uint)r.U16(rec) << 16) | r.U16(rec + 2);
                    // A pair that occurs again, here or in a later subtable, replaces the earlier
                    // value.
                    pairs[key] = r.S16(rec + 4);
                }
            }
            // A length shorter than the subtable's own header cannot lead to the next one; with 0
            // the loop would read the same place again.
            if (subLength < 6)
            {
                break;
            }
            at += subLength;
        }
        return pairs;
    }

    /// <summary>Big-endian reads that name the font when they would leave the file.</summary>
    private readonly struct Reader(byte[] data, string name)
    {
        public string Name => name;

        private ReadOnlySpan<byte> At(int offset, int size)
        {
            if (offset < 0 || offset + size > data.Length)
            {
                throw new FontFormatException($"font '{name}' is damaged: a read at byte {offset} runs past the end of the file ({data.Length} bytes)");
            }
            return data.AsSpan(offset, size);
        }

        public ushort U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(At(offset, 2));
        public short S16(int offset) => BinaryPrimitives.ReadInt16BigEndian(At(offset, 2));
        public uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(At(offset, 4));
    }
}
