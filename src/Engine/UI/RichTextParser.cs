/*
 * Flattens marked-up text into a list with one item per character or line break, each carrying its
 * final style, colour and size, so whoever reads the list needs to know nothing about marks. Parse
 * walks the text once and offers each "<" to TryMark, which either updates the open styles and
 * says where the mark ends, or refuses, and the "<" is then added as a character. Open colours and
 * sizes live in fields that Parse clears first, so an instance can be reused for one text after
 * another but not for two at once.
 */
using System.Globalization;

namespace Saltlight.Engine.UI;

/// <summary>
/// Splits a text with marks into characters with their styles. The marks (names in any case):
/// <list type="bullet">
/// <item>line breaks: a "\n" character or &lt;br&gt; (also &lt;br/&gt;); a "\r" is dropped;</item>
/// <item>&lt;b&gt;…&lt;/b&gt;, &lt;i&gt;…&lt;/i&gt;: bold and italic;</item>
/// <item>&lt;smallcaps&gt;…&lt;/smallcaps&gt;: lower-case letters as capitals at 80 % size;</item>
/// <item>&lt;color=#rrggbb&gt; or &lt;color=#rrggbbaa&gt; (quotes allowed, or one of the names black,
/// white, red, green, blue, yellow, orange, purple, grey) …&lt;/color&gt;;</item>
/// <item>&lt;size=N&gt; (canvas units) or &lt;size=N%&gt; (of the text's size) …&lt;/size&gt;.</item>
/// </list>
/// Marks nest; a closing mark with nothing open does nothing. Anything else between angle brackets —
/// an unknown name, a colour or size that does not parse, a "&lt;" without a "&gt;" — is plain text and
/// its characters are shown and counted. Marks and line breaks are never characters.
/// </summary>
internal sealed class RichTextParser
{
    /// <summary>
    /// Counts the characters between the brackets. It bounds the search for "&gt;", so a text full
    /// of lone "&lt;" is not scanned to its end each time.
    /// </summary>
    private const int MaxMarkLength = 64;
    /// <summary>
    /// Used as a stack, like sizes: the last entry applies, and closing a mark brings back the one
    /// around it. In &lt;color=red&gt;a&lt;color=blue&gt;b&lt;/color&gt;c the "c" is red again.
    /// </summary>
    private readonly List<Color> colors = new();
    private readonly List<float> sizes = new();

    /// <summary>
    /// An item for a line break sets only lineBreak and size; its other fields keep their default
    /// values, so check lineBreak before using the code point.
    /// </summary>
    internal struct Item
    {
        public int codepoint;
        public bool lineBreak;
        public UITextStyle style;
        public Color color;
        public bool hasColor;
        public float size;
    }

    /// <summary>
    /// Replaces the contents of items. With rich false, marks come out as ordinary characters, but
    /// "\n" still breaks the line and "\r" is still dropped.
    /// </summary>
    public void Parse(string text, bool rich, float baseSize, List<Item> items)
    {
        items.Clear();
        colors.Clear();
        sizes.Clear();
        int bold = 0, italic = 0, smallCaps = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '\r')
            {
                continue;
            }
            if (ch == '\n')
            {
                items.Add(new Item { lineBreak = true, size = CurrentSize(baseSize) });
                continue;
            }
            if (ch == '<' && rich && TryMark(text, i, baseSize, ref bold, ref italic, ref smallCaps, out var end, out var isBreak))
            {
                if (isBreak)
                {
                    items.Add(new Item { lineBreak = true, size = CurrentSize(baseSize) });
                }
                // Leaves i on the ">", and the loop's own increment steps past it.
                i = end;
                continue;
            }
            int cp = ch;
            // A surrogate pair is two chars but one item: D83D followed by DE00 becomes 0x1F600.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            var style = UITextStyle.None;
            if (bold > 0)
            {
                style |= UITextStyle.Bold;
            }
            if (italic > 0)
            {
                style |= UITextStyle.Italic;
            }
            if (smallCaps > 0)
            {
                // Only flagged here: the code point stays lower-case and the size unreduced, so
                // the user of the items has to apply both.
                style |= UITextStyle.SmallCaps;
            }
            items.Add(new Item
            {
                codepoint = cp,
                style = style,
                hasColor = colors.Count > 0,
                color = colors.Count > 0 ? colors[^1] : Color.White,
                size = CurrentSize(baseSize),
            });
        }
    }

    private float CurrentSize(float baseSize) => sizes.Count > 0 ? sizes[^1] : baseSize;

    /// <summary>
    /// Returning false leaves the counters and both stacks untouched, so a refused mark has no
    /// effect on the text after it.
    /// </summary>
    private bool TryMark(string text, int start, float baseSize, ref int bold, ref int italic, ref int smallCaps, out int end, out bool isBreak)
    {
        isBreak = false;
        end = -1;
        var limit = Math.Min(text.Length, start + MaxMarkLength + 2);
        for (var j = start + 1; j < limit; j++)
        {
            // Another "<" before any ">" makes the first one plain text; Parse then tries the
            // second by itself. In "a < b <i>c" only <i> is a mark.
            if (text[j] == '<')
            {
                return false;
            }
            if (text[j] == '>')
            {
                end = j;
                break;
            }
        }
        if (end < 0)
        {
            return false;
        }
        var mark = text.AsSpan(start + 1, end - start - 1);
        if (Is(mark, "br") || Is(mark, "br/") || Is(mark, "br /"))
        {
            isBreak = true;
            return true;
        }
        if (Is(mark, "b"))
        {
            bold++;
            return true;
        }
        if (Is(mark, "/b"))
        {
            // Stops at 0, since a stray closing mark that took the count to -1 would cancel the
            // next opening one.
            bold = Math.Max(0, bold - 1);
            return true;
        }
        if (Is(mark, "i"))
        {
            italic++;
            return true;
        }
        if (Is(mark, "/i"))
        {
            italic = Math.Max(0, italic - 1);
            return true;
        }
        if (Is(mark, "smallcaps"))
        {
            smallCaps++;
            return true;
        }
        if (Is(mark, "/smallcaps"))
        {
            smallCaps = Math.Max(0, smallCaps - 1);
            return true;
        }
        if (Is(mark, "/color"))
        {
            if (colors.Count > 0)
            {
                colors.RemoveAt(colors.Count - 1);
            }
            return true;
        }
        if (Is(mark, "/size"))
        {
            if (sizes.Count > 0)
            {
                sizes.RemoveAt(sizes.Count - 1);
            }
            return true;
        }
        // A value that does not parse falls through to the final return, which leaves the whole
        // mark visible as text.
        if (StartsWith(mark, "color=") && TryParseColor(Unquote(mark[6..]), out var color))
        {
            colors.Add(color);
            return true;
        }
        if (StartsWith(mark, "size=") && TryParseSize(Unquote(mark[5..]), baseSize, out var size))
        {
            sizes.Add(size);
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> mark, string name) => mark.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool StartsWith(ReadOnlySpan<char> mark, string prefix) => mark.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // Only a matching pair of quotes is removed, and the length test keeps a single quote
        // character from counting as both ends.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
        {
            v = v[1..^1];
        }
        return v;
    }

    private static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        if (v.Length > 0 && v[0] == '#')
        {
            return TryParseHex(v[1..], out color);
        }
        color = v.ToString().ToLowerInvariant() switch
        {
            "black" => Color.Black,
            "white" => Color.White,
            "red" => Color.Red,
            "green" => new Color(0, 1, 0),
            "blue" => new Color(0, 0, 1),
            "yellow" => Color.Yellow,
            "orange" => new Color(1, 0.5f, 0),
            "purple" => new Color(0.63f, 0.13f, 0.94f),
            "grey" or "gray" => Color.Grey,
            _ => Color.Clear,
        };
        // Color.Clear marks an unknown name here, so no listed name may stand for it. Hex values
        // return earlier and are not tested against it.
        return color != Color.Clear;
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if ((hex.Length != 6 && hex.Length != 8)
            || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        if (hex.Length == 6)
        {
            // Six digits get a full alpha byte so both forms unpack alike: ff8000 becomes
            // ff8000ff.
            v = (v << 8) | 0xff;
        }
        color = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }

    private static bool TryParseSize(ReadOnlySpan<char> v, float baseSize, out float size)
    {
        var percent = v.Length > 0 && v[^1] == '%';
        if (percent)
        {
            v = v[..^1];
        }
        // The invariant culture keeps the decimal point a "." on every system. Zero, negative and
        // infinite sizes are refused.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n <= 0 || float.IsInfinity(n))
        {
            size = 0;
            return false;
        }
        // A percentage refers to the text's base size, not to an enclosing size mark: with base
        // 20, 150% is 30 even inside <size=40>.
        size = percent ? baseSize * n / 100f : n;
        return true;
    }
}
