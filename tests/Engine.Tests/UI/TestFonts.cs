/*
 * Supplies font bytes to the tests: the real font, read once and cached, and fonts built in memory
 * table by table. Small builders each write one table as big-endian fields at fixed offsets, and
 * Assemble joins the tables behind a directory. Fields that are not written stay zero. Glyph
 * counts and advances are repeated across tables, so a change to one builder's input usually needs
 * a matching change in another.
 */
using System.Buffers.Binary;
using Saltlight.Engine.UI;

namespace Saltlight.Engine.Tests.UI;

/// <summary>The game's font from the content folder, and small hand-built fonts with known tables.</summary>
internal static class TestFonts
{
    /// <summary>
    /// Read on first use, so tests that need only built fonts do not depend on the file.
    /// </summary>
    private static readonly Lazy<byte[]> GameFontBytes = new(() => File.ReadAllBytes(GameFontPath));

    public static string GameFontPath
    {
        get
        {
            // Climbs from the folder of the test binaries towards the drive root until the content
            // folder turns up, so the depth of the build output does not matter.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var path = Path.Combine(dir.FullName, "content", "fonts", "Quicksand-Medium.ttf");
                if (File.Exists(path))
                {
                    return path;
                }
            }
            throw new FileNotFoundException("content/fonts/Quicksand-Medium.ttf not found above the test folder");
        }
    }

    /// <summary>
    /// A copy, because callers patch the bytes to make damaged fonts; without it the damage would
    /// reach the other tests through the cache.
    /// </summary>
    public static byte[] GameFontData => (byte[])GameFontBytes.Value.Clone();

    /// <summary>
    /// Passes the cached array itself, not a copy.
    /// </summary>
    public static Font Game() => Font.Load(GameFontBytes.Value, "Quicksand-Medium.ttf");

    /// <summary>
    /// A font of 6 glyphs: 0 missing, 1 'A' (600), 2 'V' (500), 3 space (250), 4 U+1F600 (900), 5 'a' (900: the short-metrics tail repeats the last long advance);
    /// units per em 2048, ascender 1600, descender −400, line gap 100; kerning A→V −120.
    /// The character map is format 12 when <paramref name="format12"/> is set, else format 4 with a
    /// glyph-array segment for 'a'.
    /// </summary>
    public static byte[] Synthetic(bool format12, bool withKern = true) => Synthetic(format12 ? Cmap12() : Cmap4(), withKern ? Kern((1, 2, -120)) : null);

    /// <summary>The same font with the character map and kerning tables given (no kerning for null).</summary>
    public static byte[] Synthetic(byte[] cmap, byte[]? kern)
    {
        // Ordinal sorting puts the tables in tag order, as the font format asks of its directory.
        // Three numbers have to agree: 6 glyphs in maxp, 6 advances given to hmtx, and 5 long
        // metrics in hhea, one fewer than the advances.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["head"] = Head(2048),
            ["hhea"] = Hhea(1600, -400, 100, 5),
            ["maxp"] = Maxp(6),
            ["hmtx"] = Hmtx([0, 600, 500, 250, 900, 450]),
            ["cmap"] = cmap,
        };
        if (kern != null)
        {
            tables["kern"] = kern;
        }
        return Assemble(tables);
    }

    /// <summary>
    /// Lays out a 12-byte header, a 16-byte record for each table and then the tables in the order
    /// the dictionary yields them. Tags need at least four characters. Checksums and the header's
    /// search fields stay zero.
    /// </summary>
    public static byte[] Assemble(IDictionary<string, byte[]> tables)
    {
        var header = 12 + 16 * tables.Count;
        // Rounds each length up to a multiple of 4, so the 54 bytes of head take 56. The loop
        // below must advance by the same rounding, or offsets and array size would disagree.
        var size = header + tables.Values.Sum(t => (t.Length + 3) & ~3);
        var data = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(data, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(4), (ushort)tables.Count);
        var offset = header;
        var i = 0;
        foreach (var (tag, bytes) in tables)
        {
            var rec = data.AsSpan(12 + 16 * i);
            for (var c = 0; c < 4; c++)
            {
                rec[c] = (byte)tag[c];
            }
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)offset);
            // The true length goes here, without the padding.
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)bytes.Length);
            bytes.CopyTo(data, offset);
            offset += (bytes.Length + 3) & ~3;
            i++;
        }
        return data;
    }

    private static byte[] Head(int upm)
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(0), 0x00010000);
        // The magic number that the format requires in head. The test for a wrong one flips the
        // byte at this offset.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), (ushort)upm);
        return b;
    }

    private static byte[] Hhea(short asc, short desc, short gap, int numHMetrics)
    {
        var b = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(0), 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), asc);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), desc);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(8), gap);
        // Says how many glyphs have a full entry in hmtx; later glyphs reuse the last advance.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(34), (ushort)numHMetrics);
        return b;
    }

    private static byte[] Maxp(int glyphs)
    {
        var b = new byte[6];
        // Version 0.5, the short form of the table that carries only the glyph count.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(0), 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)glyphs);
        return b;
    }

    /// <summary>The last advance is left out of the long metrics, so the short-metrics tail is read too.</summary>
    private static byte[] Hmtx(int[] advances)
    {
        // Needs at least one advance. Six give 5 long entries of 4 bytes and a 2-byte tail, 22 in
        // all, and the sixth advance, 450, is never written. The reader must therefore report 900
        // for that glyph.
        var longCount = advances.Length - 1;
        var b = new byte[longCount * 4 + 2];
        for (var i = 0; i < longCount; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i * 4), (ushort)advances[i]);
        }
        return b;
    }

    /// <summary>
    /// Wraps one subtable in a 4-byte header and a single 8-byte record, which is why the subtable
    /// starts at 12. Platform 3 is Windows, with encoding 10 for full Unicode and 1 for 16-bit
    /// codes.
    /// </summary>
    private static byte[] CmapHeader(int format, byte[] sub)
    {
        var b = new byte[12 + sub.Length];
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(6), (ushort)(format == 12 ? 10 : 1));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 12);
        sub.CopyTo(b, 12);
        return b;
    }

    // Segments: ' ' → 3 (delta), 'A' → 1 (delta), 'V' → 2 (delta), 'a' → 5 (through the glyph array), 0xFFFF end.
    private static byte[] Cmap4() => Cmap4([(0x20, 0x20, 3 - 0x20, -1), (0x41, 0x41, 1 - 0x41, -1), (0x56, 0x56, 2 - 0x56, -1), (0x61, 0x61, 0, 5), (0xFFFF, 0xFFFF, 1, -1)]);

    /// <summary>A format-4 character map of the segments given (a glyph of -1: by delta, else through the glyph array).</summary>
    public static byte[] Cmap4((int start, int end, int delta, int glyphArray)[] segs)
    {
        var n = segs.Length;
        // Fourteen bytes of fields, 2 of padding and four arrays of 2 bytes a segment. Five
        // segments put the glyph array at 56.
        var glyphArrayStart = 16 + n * 8;
        // There is room for one glyph only, so at most one segment, covering a single code, can
        // use the glyph array.
        var b = new byte[glyphArrayStart + 2];
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(0), 4);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(2), (ushort)b.Length);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(6), (ushort)(n * 2));
        for (var i = 0; i < n; i++)
        {
            var (start, end, delta, glyph) = segs[i];
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(14 + i * 2), (ushort)end);
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(16 + n * 2 + i * 2), (ushort)start);
            // A negative delta wraps to 16 bits, and the lookup adds modulo 65536. For the space,
            // 3 - 32 = -29 is stored as 65507, and 32 + 65507 wraps to 3.
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(16 + n * 4 + i * 2), (ushort)(short)delta);
            if (glyph >= 0)
            {
                // The offset is counted from its own position in the table. For 'a', segment 3 of
                // 5, that is 52, so 56 - 52 = 4 is stored. Segments with -1 keep offset 0, which
                // means mapping by delta.
                var at = 16 + n * 6 + i * 2;
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)(glyphArrayStart - at));
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(glyphArrayStart), (ushort)glyph);
            }
        }
        return CmapHeader(4, b);
    }

    private static byte[] Cmap12() => Cmap12([(0x20, 0x20, 3), (0x41, 0x41, 1), (0x56, 0x56, 2), (0x61, 0x61, 5), (0x1F600, 0x1F600, 4)]);

    /// <summary>A format-12 character map of the groups given.</summary>
    public static byte[] Cmap12((uint start, uint end, uint glyph)[] groups)
    {
        // Sixteen bytes of header and 12 for each group, so the five default groups take 76.
        var b = new byte[16 + groups.Length * 12];
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(0), 12);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), (uint)b.Length);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), (uint)groups.Length);
        for (var i = 0; i < groups.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16 + i * 12), groups[i].start);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20 + i * 12), groups[i].end);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(24 + i * 12), groups[i].glyph);
        }
        return CmapHeader(12, b);
    }

    /// <summary>
    /// A kerning table of <paramref name="subtables"/> headers 6 bytes apart, each overlapping the
    /// next and each claiming <paramref name="pairs"/> pairs: what a damaged length leaves.
    /// </summary>
    public static byte[] OverlappingKern(int subtables, int pairs)
    {
        // Leaves room for the pairs that the last header claims, so the overlap is what is wrong
        // with the table and not a read past its end.
        var b = new byte[4 + subtables * 6 + 14 + pairs * 6];
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(2), (ushort)subtables);
        // Goes past the last header because a header's pair count lies in the first field of the
        // slot after it. Stopping at the last header would leave its count at zero.
        for (var i = 0; i < subtables + 2; i++)
        {
            var at = 4 + i * 6;
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)pairs); // read as the count by the header before
            // A length of 6 makes the next header start inside this one. With 64 headers of 100
            // pairs, a small table claims 6400 pairs.
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at + 2), 6);
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at + 4), 0x0001);
        }
        return b;
    }

    /// <summary>
    /// Writes one horizontal subtable of plain pairs: 4 bytes of table header, 14 of subtable
    /// header, then 6 a pair from offset 18. Pairs are stored in the order given, so a caller
    /// passing several should sort them by left and then right glyph, as the format expects.
    /// </summary>
    private static byte[] Kern(params (int left, int right, int value)[] pairs)
    {
        var b = new byte[4 + 14 + pairs.Length * 6];
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(2), 1);
        // The length includes the subtable's own 14-byte header, so one pair gives 20.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(6), (ushort)(14 + pairs.Length * 6));
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(8), 0x0001);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(10), (ushort)pairs.Length);
        for (var i = 0; i < pairs.Length; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18 + i * 6), (ushort)pairs[i].left);
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(20 + i * 6), (ushort)pairs[i].right);
            BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(22 + i * 6), (short)pairs[i].value);
        }
        return b;
    }
}
