/*
 * Turns parsed items into placed glyphs and lines in three steps that must run in order. Layout
 * measures the items into glyphs, BreakLines cuts the glyph range into lines, and Place sets
 * baselines and cells once the height of the text is known. The steps share scratch lists that
 * Layout clears first, so one instance can do only one layout at a time. Heights grow upwards, so
 * later lines have lower baselines.
 */
namespace Saltlight.Engine.UI;

/// <summary>
/// Lays characters out in a rectangle with the font's own metrics: advances and kerning scaled by
/// size / units-per-em, lines broken at spaces when a word would cross the right edge (a word longer
/// than the line breaks between characters), trailing spaces left hanging outside the line's width,
/// and lines spaced by the font's ascender, descender and line gap. Text taller than the rectangle
/// overflows it; every character is still laid out and counted.
/// </summary>
internal sealed class UITextLayout
{
    /// <summary>
    /// Matches the glyph list index for index, as kerns does; kerns[g] is the space between glyphs
    /// g - 1 and g and is ignored when g starts a line.
    /// </summary>
    private readonly List<float> advances = new();
    private readonly List<float> kerns = new();
    /// <summary>
    /// Index of the glyph each line break comes before: "a", two breaks, "b" gives 1, 1. breakSizes
    /// runs parallel to it.
    /// </summary>
    private readonly List<int> hardBreaks = new();
    private readonly List<float> breakSizes = new();
    /// <summary>
    /// One entry per line, added by EndLine; Place reads it when a line has no glyphs to take a
    /// size from.
    /// </summary>
    private readonly List<float> emptyLineSizes = new();

    public const float SmallCapsScale = 0.8f;

    public void Layout(List<RichTextParser.Item> items, Font font, Rect local, UIHorizontalAlignment h, UIVerticalAlignment v,
        bool wrap, int maxVisible, UITextInfo info)
    {
        info.Clear();
        advances.Clear();
        kerns.Clear();
        hardBreaks.Clear();
        breakSizes.Clear();
        emptyLineSizes.Clear();
        var glyphs = info.glyphList;
        var lines = info.lineList;
        float upm = font.UnitsPerEm;
        int prevGlyph = -1;
        float prevSize = -1;
        var spaceGlyph = font.GetGlyphIndex(' ');
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.lineBreak)
            {
                hardBreaks.Add(glyphs.Count);
                breakSizes.Add(item.size);
                // Stops the first glyph after the break from being kerned against the one before
                // it.
                prevGlyph = -1;
                continue;
            }
            var cp = item.codepoint;
            var draw = cp;
            var size = item.size;
            // A lower-case letter is drawn as its capital at 0.8 of the size, so "a" at 40 becomes
            // "A" at 32. Codepoints above 0xFFFF do not fit a char and stay as they are.
            if ((item.style & UITextStyle.SmallCaps) != 0 && cp <= 0xFFFF && char.IsLower((char)cp))
            {
                draw = char.ToUpperInvariant((char)cp);
                size *= SmallCapsScale;
            }
            int gi;
            float adv;
            if (cp == '\t')
            {
                // A tab is a space glyph four spaces wide.
                gi = spaceGlyph;
                adv = font.GetAdvance(gi) * 4 * size / upm;
            }
            else
            {
                gi = font.GetGlyphIndex(draw);
                adv = font.GetAdvance(gi) * size / upm;
            }
            // Kerning needs both glyphs at the same size, so a capital followed by a small capital
            // gets none.
            var kern = prevGlyph >= 0 && prevSize == size ? font.GetKerning(prevGlyph, gi) * size / upm : 0f;
            prevGlyph = gi;
            prevSize = size;
            // The count is read before the glyph is added, so CharacterIndex is its own position.
            // Glyphs past maxVisible are only marked hidden and still take their place, so
            // revealing them moves nothing.
            glyphs.Add(new UIGlyph
            {
                Codepoint = draw,
                SourceCodepoint = cp,
                CharacterIndex = glyphs.Count,
                FontSize = size,
                Color = item.color,
                HasColor = item.hasColor,
                Style = item.style,
                Visible = glyphs.Count < maxVisible,
            });
            advances.Add(adv);
            kerns.Add(kern);
        }
        info.characterCount = glyphs.Count;
        BreakLines(glyphs, local.width, wrap, lines);
        Place(font, glyphs, lines, local, h, v, info);
    }

    private void BreakLines(List<UIGlyph> glyphs, float width, bool wrap, List<UITextLine> lines)
    {
        var n = glyphs.Count;
        // Empty text has no lines, but a lone line break goes on and gives two empty ones.
        if (n == 0 && hardBreaks.Count == 0)
        {
            return;
        }
        var hb = 0;
        var lineStart = 0;
        var x = 0f;
        // Where the next word would start, one past the last space on this line; -1 while there is
        // none.
        var lastBreak = -1;
        for (var g = 0; g < n; g++)
        {
            // Several breaks can share an index; each one after the first ends an empty line.
            while (hb < hardBreaks.Count && hardBreaks[hb] == g)
            {
                EndLine(lines, lineStart, g, breakSizes[hb]);
                lineStart = g;
                x = 0;
                lastBreak = -1;
                hb++;
            }
            var space = glyphs[g].IsWhiteSpace;
            var k = g == lineStart ? 0f : kerns[g];
            // Spaces never wrap, and g > lineStart leaves at least one glyph on a line even when
            // the width is zero. The small margin absorbs float rounding.
            if (wrap && !space && g > lineStart && x + k + advances[g] > width + 0.001f)
            {
                // With advances of 10 and width 50, "ab cde" overflows at "e" (50 + 10). The line
                // ends after the space at index 3, "cd" moves down, x restarts at 20 and "e" makes
                // it 30. Without a space the cut falls before g.
                var newStart = lastBreak > lineStart ? lastBreak : g;
                EndLine(lines, lineStart, newStart, 0);
                lineStart = newStart;
                lastBreak = -1;
                x = 0;
                for (var j = lineStart; j < g; j++)
                {
                    x += (j == lineStart ? 0f : kerns[j]) + advances[j];
                }
                k = g == lineStart ? 0f : kerns[g];
            }
            x += k + advances[g];
            if (space)
            {
                lastBreak = g + 1;
            }
        }
        // Breaks after the last glyph have index n, which the loop above never reaches.
        for (; hb < hardBreaks.Count; hb++)
        {
            EndLine(lines, lineStart, n, breakSizes[hb]);
            lineStart = n;
        }
        EndLine(lines, lineStart, n, breakSizes.Count > 0 ? breakSizes[^1] : 0);
    }

    private void EndLine(List<UITextLine> lines, int start, int end, float emptySize)
    {
        lines.Add(new UITextLine { FirstGlyph = start, GlyphCount = end - start });
        emptyLineSizes.Add(emptySize);
    }

    private void Place(Font font, List<UIGlyph> glyphs, List<UITextLine> lines, Rect local, UIHorizontalAlignment h,
        UIVerticalAlignment v, UITextInfo info)
    {
        if (lines.Count == 0)
        {
            return;
        }
        float upm = font.UnitsPerEm;
        // First the lines' widths and baselines measured from the top of the text.
        var baseline = 0f;
        var prevDescent = 0f;
        var prevGap = 0f;
        var widest = 0f;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var size = 0f;
            var width = 0f;
            // Ends past the last glyph that is not a space, so trailing spaces do not shift
            // centred or right-aligned lines.
            var visibleEnd = line.FirstGlyph;
            for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                size = MathF.Max(size, glyphs[g].FontSize);
                if (!glyphs[g].IsWhiteSpace)
                {
                    visibleEnd = g + 1;
                }
            }
            for (var g = line.FirstGlyph; g < visibleEnd; g++)
            {
                width += (g == line.FirstGlyph ? 0f : kerns[g]) + advances[g];
            }
            if (size <= 0f)
            {
                size = emptyLineSizes[li] > 0 ? emptyLineSizes[li] : (glyphs.Count > 0 ? glyphs[0].FontSize : 0f);
            }
            var ascent = font.Ascender * size / upm;
            var descent = font.Descender * size / upm;
            var gap = font.LineGap * size / upm;
            // The descender counts as negative below the baseline. With ascent 30, descent -10 and
            // gap 5, the baselines are -30 and -75 and the total is 85; the last line's gap is
            // left out.
            baseline = li == 0 ? -ascent : baseline + prevDescent - prevGap - ascent;
            prevDescent = descent;
            prevGap = gap;
            line.Width = width;
            line.Baseline = baseline;
            line.Height = ascent - descent + gap;
            lines[li] = line;
            widest = MathF.Max(widest, width);
        }
        var total = -(baseline + prevDescent);
        info.width = widest;
        info.height = total;
        var top = v switch
        {
            UIVerticalAlignment.Middle => local.y + local.height * 0.5f + total * 0.5f,
            UIVerticalAlignment.Bottom => local.y + total,
            _ => local.yMax,
        };
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            line.Baseline += top;
            lines[li] = line;
            // A line wider than the rectangle makes the centred offset negative, so it spills
            // equally on both sides.
            var pen = local.x + h switch
            {
                UIHorizontalAlignment.Center => (local.width - line.Width) * 0.5f,
                UIHorizontalAlignment.Right => local.width - line.Width,
                _ => 0f,
            };
            for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                if (g != line.FirstGlyph)
                {
                    pen += kerns[g];
                }
                var glyph = glyphs[g];
                // The cell uses the glyph's own size, while the baseline is shared by the whole
                // line.
                var descent = font.Descender * glyph.FontSize / upm;
                var ascent = font.Ascender * glyph.FontSize / upm;
                glyph.Line = li;
                glyph.Baseline = line.Baseline;
                glyph.Rect = new Rect(pen, line.Baseline + descent, advances[g], ascent - descent);
                glyphs[g] = glyph;
                pen += advances[g];
            }
        }
    }
}
