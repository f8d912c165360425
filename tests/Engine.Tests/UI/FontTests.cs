/*
 * Checks the font reader against the game's real font, small built fonts with known tables, and
 * damaged files. TestFonts supplies the bytes; the damaged cases are made here by cutting,
 * patching or overlapping tables. A damaged file has to fail in two ways: Font.Load throws
 * FontFormatException, and Font.TryLoad returns false with a logged error. A missing file on disk
 * gives null and a log entry.
 */
using Saltlight.Engine.Platform;
using Saltlight.Engine.UI;

namespace Saltlight.Engine.Tests.UI;

public class FontTests
{
    /// <summary>
    /// The numbers belong to the font file in the content folder, so replacing that file means
    /// updating them.
    /// </summary>
    [Fact]
    public void Game_font_metrics_come_from_its_tables()
    {
        var font = TestFonts.Game();
        Assert.Equal(1000, font.UnitsPerEm);
        Assert.Equal(1000, font.Ascender);
        Assert.Equal(-250, font.Descender);
        Assert.Equal(0, font.LineGap);
        Assert.Equal(731, font.GlyphCount);
        foreach (var c in "AZaz09 .,!?'")
        {
            Assert.True(font.HasGlyph(c), $"no glyph for '{c}'");
            Assert.True(font.GetCodepointAdvance(c) > 0, $"no advance for '{c}'");
        }
        // Guards against a reader that gives the same advance to all glyphs.
        Assert.True(font.GetCodepointAdvance('W') > font.GetCodepointAdvance('i'));
        Assert.False(font.HasGlyph(0x1F600));
    }

    /// <summary>
    /// Runs the same checks over both character map formats. Only format 12 can hold U+1F600, since
    /// format 4 stores 16-bit codes, so the format 4 font answers 0, the missing glyph.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Synthetic_font_reads_every_table(bool format12)
    {
        var font = Font.Load(TestFonts.Synthetic(format12), "synthetic");
        Assert.Equal(2048, font.UnitsPerEm);
        Assert.Equal((1600, -400, 100), (font.Ascender, font.Descender, font.LineGap));
        Assert.Equal(1, font.GetGlyphIndex('A'));
        Assert.Equal(2, font.GetGlyphIndex('V'));
        Assert.Equal(3, font.GetGlyphIndex(' '));
        Assert.Equal(5, font.GetGlyphIndex('a'));
        Assert.Equal(0, font.GetGlyphIndex('B'));
        Assert.Equal(format12 ? 4 : 0, font.GetGlyphIndex(0x1F600));
        Assert.Equal(600, font.GetAdvance(1));
        Assert.Equal(900, font.GetAdvance(5)); // short-metrics tail repeats the last long advance
        Assert.Equal(-120, font.GetKerning(1, 2));
        // Kerning depends on order: only the pair A then V is in the table.
        Assert.Equal(0, font.GetKerning(2, 1));
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        // GameFontData returns a new copy on each read, so patching the arrays below leaves this
        // one intact.
        var real = TestFonts.GameFontData;
        var noCmap = TestFonts.Synthetic(false);
        // Renaming the table tag hides it from the reader.
        var tagAt = FindTag(noCmap, "cmap");
        noCmap[tagAt] = (byte)'x';
        var badMagic = TestFonts.GameFontData;
        var headAt = FindTag(badMagic, "head");
        // FindTag gives the position of the table's record. Bytes 8 to 11 of the record hold the
        // table's offset, high byte first, so 00 00 01 2C would mean 300.
        var headOffset = (badMagic[headAt + 8] << 24) | (badMagic[headAt + 9] << 16) | (badMagic[headAt + 10] << 8) | badMagic[headAt + 11];
        // Byte 12 of the head table begins its magic number. Flipping all its bits is certain to
        // change it.
        badMagic[headOffset + 12] ^= 0xFF;
        var pastEnd = TestFonts.GameFontData;
        pastEnd[FindTag(pastEnd, "hmtx") + 8] = 0x7F; // offset far beyond the file
        // The table list starts at byte 12 with 16 bytes a record, so a cut at 40 leaves one whole
        // record and 12 bytes of the second. The overlapping maps repeat a range 64 times, about
        // 4.2 million mappings from under a kilobyte.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "this is not a font at all"u8.ToArray() },
            { "header only", real[..12] },
            { "cut in the table list", real[..40] },
            { "cut in half", real[..(real.Length / 2)] },
            { "no character map", noCmap },
            { "wrong head magic", badMagic },
            { "table past the end", pastEnd },
            // Found by the long fuzz run: copied runs of the character map made groups that cover
            // the whole plane again and again, and a font read took tens of milliseconds (a few
            // megabytes of them would take minutes).
            { "character map groups that overlap", TestFonts.Synthetic(TestFonts.Cmap12([.. Enumerable.Repeat((0u, 0xFFFFu, 1u), 64)]), null) },
            { "character map segments that overlap", TestFonts.Synthetic(TestFonts.Cmap4([.. Enumerable.Repeat((0, 0xFFFE, 0, -1), 64), (0xFFFF, 0xFFFF, 1, -1)]), null) },
            { "kerning subtables that overlap", TestFonts.Synthetic(TestFonts.Cmap12([(0x41, 0x41, 1)]), TestFonts.OverlappingKern(64, 100)) },
        };
    }

    /// <summary>
    /// Returns where the 16-byte record of the table starts, not the table itself. It throws when
    /// the tag is absent, so a case cannot go on to patch the wrong bytes.
    /// </summary>
    private static int FindTag(byte[] data, string tag)
    {
        var n = (data[4] << 8) | data[5];
        for (var i = 0; i < n; i++)
        {
            var at = 12 + i * 16;
            if (data[at] == tag[0] && data[at + 1] == tag[1] && data[at + 2] == tag[2] && data[at + 3] == tag[3])
            {
                return at;
            }
        }
        throw new InvalidOperationException($"no {tag} table");
    }

    /// <summary>
    /// The file name must appear in both the exception and the log, so that a user can tell which
    /// font is bad. The first parameter only labels the failing case.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_font_gives_a_clear_error_not_a_crash(string what, byte[] data)
    {
        var e = Assert.Throws<FontFormatException>(() => Font.Load(data, "broken.ttf"));
        Assert.Contains("broken.ttf", e.Message, StringComparison.Ordinal);

        using var log = new Log { WriteToConsole = false };
        Assert.False(Font.TryLoad(data, "broken.ttf", log, out var font), what);
        Assert.Null(font);
        Assert.Contains(log.Errors, line => line.Contains("broken.ttf", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_font_file_is_a_log_error_and_null()
    {
        using var log = new Log { WriteToConsole = false };
        // The random part makes sure that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), $"saltlight-no-such-font-{Guid.NewGuid():N}.ttf");
        Assert.Null(Font.LoadFile(path, log));
        Assert.Contains(log.Errors, line => line.Contains(path, StringComparison.Ordinal));
        Assert.NotNull(Font.LoadFile(TestFonts.GameFontPath, log));
    }
}
