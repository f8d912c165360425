/*
 * Checks text layout: markup, the visible character limit, font metrics, wrapping, alignment and
 * relayout after a change. MakeText builds a centred text element, and the tests then read
 * textInfo, whose Glyphs and Lines describe the laid-out result; a line points to its glyphs by
 * first index and count. Changing a property and reading textInfo again gives a fresh layout
 * without running a frame. Glyph rects are in canvas units, and GlyphScreenRect turns them into
 * pixels.
 */
using System.Numerics;
using System.Text;
using Saltlight.Engine.UI;

namespace Saltlight.Engine.Tests.UI;

public class UITextTests
{
    /// <summary>
    /// The default box is wide enough to keep the short samples on one line; tests about wrapping
    /// pass a smaller width.
    /// </summary>
    private static UIText MakeText(UIFixture ui, string text, float width = 1000, float height = 400, float size = 40)
    {
        var r = ui.Element("Text", ui.Canvas, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
        var t = r.Object.AddComponent<UIText>();
        t.font = TestFonts.Game();
        t.fontSize = size;
        t.text = text;
        return t;
    }

    /// <summary>
    /// Joins the source characters of the glyphs now visible, so small capitals read back as typed
    /// and glyphs past maxVisibleCharacters are left out.
    /// </summary>
    private static string VisibleText(UIText t)
    {
        var sb = new StringBuilder();
        foreach (var g in t.textInfo.Glyphs)
        {
            if (g.Visible)
            {
                sb.Append(char.ConvertFromUtf32(g.SourceCodepoint));
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Marks and line breaks take no place in the character count. A stray closing mark is dropped,
    /// while an unknown mark or a colour that cannot be read stays as plain text and is counted.
    /// </summary>
    [Theory]
    [InlineData("Hello there", "Hello there")]
    [InlineData("<b>Bold</b> and <i>lean</i>", "Bold and lean")]
    [InlineData("<smallcaps>Mira: </smallcaps>Good evening.", "Mira: Good evening.")]
    [InlineData("A<color=#ff0000>red</color>B<color=#00ff0080>x</color>", "AredBx")]
    [InlineData("one\ntwo<br>three<BR/>four", "onetwothreefour")]
    [InlineData("<size=150%>big</size> <size=20>small</size>", "big small")]
    [InlineData("<b><i>deep</b></i></b> end", "deep end")]
    [InlineData("a < b and <unknown> stays, <color=nope>too", "a < b and <unknown> stays, <color=nope>too")]
    [InlineData("surrogate 😀 pair", "surrogate 😀 pair")]
    public void Raising_the_limit_reveals_one_character_at_a_time(string marked, string plain)
    {
        using var ui = new UIFixture();
        var t = MakeText(ui, marked);
        var expected = new StringInfoList(plain);
        Assert.Equal(expected.Count, t.CharacterCount);
        // Runs from 0, where nothing shows, up to and including the full count.
        for (var k = 0; k <= t.CharacterCount; k++)
        {
            t.maxVisibleCharacters = k;
            Assert.Equal(expected.Prefix(k), VisibleText(t));
        }
        // A limit beyond the end shows the whole text.
        t.maxVisibleCharacters = t.CharacterCount + 5;
        Assert.Equal(plain, VisibleText(t));
    }

    /// <summary>The text as code points, so a surrogate pair is one character.</summary>
    private sealed class StringInfoList(string s)
    {
        private readonly List<string> items = Split(s);

        public int Count => items.Count;

        public string Prefix(int k) => string.Concat(items.Take(k));

        private static List<string> Split(string s)
        {
            var list = new List<string>();
            for (var i = 0; i < s.Length; i++)
            {
                if (char.IsHighSurrogate(s[i]))
                {
                    // Substring gets the old i and takes both halves; i++ here and the loop's own
                    // step then skip the low half. A high surrogate at the very end of the string
                    // would throw.
                    list.Add(s.Substring(i++, 2));
                }
                else
                {
                    list.Add(s[i].ToString());
                }
            }
            return list;
        }
    }

    [Fact]
    public void Name_shown_in_small_capitals_at_once()
    {
        using var ui = new UIFixture();
        var name = "Mira";
        var t = MakeText(ui, "<smallcaps>" + name + ": </smallcaps>" + "Hi.");
        // The name plus ": " makes 6 characters, so the limit stops just before "Hi.", which
        // brings the total to 9.
        t.maxVisibleCharacters = name.Length + 2;
        var g = t.textInfo.Glyphs;
        Assert.Equal(name.Length + 2 + 3, t.CharacterCount);
        Assert.Equal("Mira: ", VisibleText(t));
        Assert.Equal('M', g[0].Codepoint);
        // A letter typed as a capital keeps the full size; the typed "i" below is drawn as "I" at
        // 0.8 of it, 32 of 40, and keeps its source character.
        Assert.Equal(40f, g[0].FontSize);
        Assert.Equal('I', g[1].Codepoint);
        Assert.Equal('i', g[1].SourceCodepoint);
        Assert.Equal(32f, g[1].FontSize, 3);
        Assert.True((g[1].Style & UITextStyle.SmallCaps) != 0);
        // Glyph 6 is the "H" after the closing mark, back to full size and no style.
        Assert.Equal(40f, g[6].FontSize);
        Assert.Equal(UITextStyle.None, g[6].Style);
    }

    [Fact]
    public void Colour_and_style_marks_reach_the_glyphs()
    {
        using var ui = new UIFixture();
        var t = MakeText(ui, "a<color=#ff000080>b<b>c</b></color>d");
        t.color = new Color(1, 1, 1, 0.5f);
        var g = t.textInfo.Glyphs;
        Assert.False(g[0].HasColor);
        Assert.True(g[1].HasColor);
        // The mark's alpha, 0x80 or about 0.502, is multiplied by the text's 0.5. Comparing as hex
        // hides the small gap between 0.251 and 0.25.
        Assert.Equal(new Color(1, 0, 0, 0.25f).ToHex(), t.GlyphDrawColor(g[1]).ToHex());
        Assert.Equal(UITextStyle.Bold, g[2].Style);
        Assert.Equal(UITextStyle.None, g[3].Style);
        Assert.False(g[3].HasColor);
        Assert.Equal(t.color, t.GlyphDrawColor(g[3]));
    }

    [Fact]
    public void Measured_width_is_the_sum_of_the_fonts_advances()
    {
        using var ui = new UIFixture();
        const string s = "Lanterns at dusk";
        var t = MakeText(ui, s, width: 2000, size: 48);
        var font = t.font!;
        // Advances are in font units, so the sum is scaled by font size over UnitsPerEm.
        var expected = s.Sum(c => font.GetCodepointAdvance(c)) * 48f / font.UnitsPerEm;
        Assert.Equal(1, t.textInfo.lineCount);
        Assert.Equal(expected, t.textInfo.Lines[0].Width, 3);
        var last = t.textInfo.Glyphs[^1];
        var first = t.textInfo.Glyphs[0];
        // Glyph rects span their advances, so first edge to last edge equals the line width.
        Assert.Equal(expected, last.Rect.xMax - first.Rect.xMin, 3);
        // The rect is a full line high, 1250 × 48 / 1000 = 60, whatever the letter's shape.
        Assert.Equal((1000 + 250) * 48f / 1000f, first.Rect.height, 3);
    }

    [Fact]
    public void Kerning_from_the_kern_table_moves_the_next_glyph()
    {
        using var ui = new UIFixture();
        var t = MakeText(ui, "AVA", width: 2000, size: 2048);
        // The font is swapped after the text is set, so the layout read next must use the new one.
        t.font = Font.Load(TestFonts.Synthetic(false), "synthetic");
        var g = t.textInfo.Glyphs;
        // The first pair is drawn together by 120, so V starts at 480 instead of 600. The second A
        // follows V by 500, and the line is 1580 wide.
        Assert.Equal(600 - 120, g[1].Rect.x - g[0].Rect.x, 3);
        Assert.Equal(500, g[2].Rect.x - g[1].Rect.x, 3);
        Assert.Equal(600 - 120 + 500 + 600, t.textInfo.Lines[0].Width, 3);
    }

    [Fact]
    public void Wraps_at_spaces_within_the_rect_width()
    {
        using var ui = new UIFixture();
        const string s = "the ghosts come out when the lanterns go dark in the old wood";
        var t = MakeText(ui, s, width: 300, size: 40);
        var info = t.textInfo;
        Assert.True(info.lineCount >= 3, $"{info.lineCount} lines");
        var words = new List<string>();
        foreach (var line in info.Lines)
        {
            Assert.True(line.Width <= 300 + 0.01f, $"line {line.Width} wider than the rect");
            var text = new StringBuilder();
            for (var i = line.FirstGlyph; i < line.FirstGlyph + line.GlyphCount; i++)
            {
                text.Append((char)info.Glyphs[i].Codepoint);
            }
            // Dropping empty entries makes the check independent of where spaces at a line break
            // are kept.
            words.AddRange(text.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }
        // Every word stays whole and in order, and the next word would not have fitted.
        Assert.Equal(s.Split(' '), words);
        var font = t.font!;
        float Width(string w) => w.Sum(c => font.GetCodepointAdvance(c)) * 40f / font.UnitsPerEm;
        // The last line is left out because no word follows it.
        for (var li = 0; li + 1 < info.lineCount; li++)
        {
            var line = info.Lines[li];
            var next = info.Lines[li + 1];
            var nextWord = new StringBuilder();
            // Reads the next line's first word, up to a space or the line's end. This relies on a
            // line not starting with the space it broke at.
            for (var i = next.FirstGlyph; i < next.FirstGlyph + next.GlyphCount && info.Glyphs[i].Codepoint != ' '; i++)
            {
                nextWord.Append((char)info.Glyphs[i].Codepoint);
            }
            Assert.True(line.Width + Width(" ") + Width(nextWord.ToString()) > 300, $"'{nextWord}' would have fitted on line {li}");
        }
        // Lines go down the rect by the font's line height.
        Assert.Equal(-(1000 + 250) * 40f / 1000f, info.Lines[1].Baseline - info.Lines[0].Baseline, 3);
    }

    [Fact]
    public void Long_word_breaks_between_characters()
    {
        using var ui = new UIFixture();
        var t = MakeText(ui, "Saltsaltsaltsaltsaltsaltsaltsaltsalt", width: 200, size: 40);
        var info = t.textInfo;
        Assert.True(info.lineCount > 1);
        Assert.Equal(36, info.characterCount);
        // The lines together hold all 36 characters, so breaking the word neither loses one nor
        // adds a hyphen.
        Assert.Equal(36, info.Lines.Sum(l => l.GlyphCount));
        Assert.All(info.Lines, l => Assert.True(l.Width <= 200.01f));
    }

    /// <summary>
    /// The three rows use each horizontal and each vertical value once, not every combination.
    /// </summary>
    [Theory]
    [InlineData(UIHorizontalAlignment.Left, UIVerticalAlignment.Top)]
    [InlineData(UIHorizontalAlignment.Center, UIVerticalAlignment.Middle)]
    [InlineData(UIHorizontalAlignment.Right, UIVerticalAlignment.Bottom)]
    public void Alignment_places_the_text_inside_the_rect(UIHorizontalAlignment h, UIVerticalAlignment v)
    {
        using var ui = new UIFixture();
        var t = MakeText(ui, "Tap to start", width: 600, height: 200, size: 40);
        t.horizontalAlignment = h;
        t.verticalAlignment = v;
        var local = t.Rect.rect;
        var info = t.textInfo;
        // The first glyph and first line stand for the whole text, which holds only while it fits
        // on one line.
        var left = info.Glyphs[0].Rect.xMin;
        var right = left + info.Lines[0].Width;
        var top = info.Glyphs[0].Rect.yMax;
        var bottom = info.Glyphs[0].Rect.yMin;
        switch (h)
        {
            case UIHorizontalAlignment.Left: Assert.Equal(local.xMin, left, 3); break;
            case UIHorizontalAlignment.Center: Assert.Equal(local.center.X, (left + right) / 2, 3); break;
            default: Assert.Equal(local.xMax, right, 3); break;
        }
        switch (v)
        {
            case UIVerticalAlignment.Top: Assert.Equal(local.yMax, top, 3); break;
            case UIVerticalAlignment.Middle: Assert.Equal(local.center.Y, (top + bottom) / 2, 3); break;
            default: Assert.Equal(local.yMin, bottom, 3); break;
        }
    }

    [Fact]
    public void Layout_follows_changes_and_the_host_gets_screen_cells()
    {
        using var ui = new UIFixture(1920, 1080);
        var t = MakeText(ui, "ab", width: 400, size: 40);
        Assert.Equal(2, t.CharacterCount);
        t.text = "abc";
        Assert.Equal(3, t.CharacterCount);
        ui.Host.Frame();
        var g = t.textInfo.Glyphs[0];
        var cell = t.GlyphScreenRect(g);
        // Glyph rects are in canvas units, so the pixel cell is 1.5 times as wide at 1920×1080.
        Assert.Equal(g.Rect.width * 1.5f, cell.width, 3);
        Assert.Equal(t.Rect.LayoutScreenRect.xMin, cell.xMin, 3);
    }

    [Fact]
    public void Text_without_a_font_lays_nothing_out_and_says_so()
    {
        using var ui = new UIFixture();
        var t = MakeText(ui, "hello");
        t.font = null;
        Assert.Equal(0, t.CharacterCount);
        Assert.Contains(ui.Runtime.Log.Errors, e => e.Contains("no font", StringComparison.Ordinal));
        // The text's own font is still null, so the default must be picked up and the earlier
        // empty layout must not be kept.
        UILayout.For(ui.Runtime).DefaultFont = TestFonts.Game();
        Assert.Equal(5, t.CharacterCount);
    }
}
