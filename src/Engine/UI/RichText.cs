using System.Text;

namespace Saltlight.Engine.UI;

/// <summary>
/// What a rich text shows, worked out without laying it out: the characters a text display would
/// count and reveal one by one (marks and line breaks are not characters, spaces are), and the
/// text with its marks taken out.
/// </summary>
public static class RichText
{
    [ThreadStatic]
    private static List<RichTextParser.Item>? scratch;
    [ThreadStatic]
    private static RichTextParser? parser;

    public static int VisibleLength(string text)
    {
        var items = Parse(text);
        var count = 0;
        foreach (var item in items)
        {
            if (!item.lineBreak)
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>The text without its marks; line breaks stay as "\n".</summary>
    public static string Plain(string text)
    {
        var items = Parse(text);
        var plain = new StringBuilder(text.Length);
        foreach (var item in items)
        {
            if (item.lineBreak)
            {
                plain.Append('\n');
            }
            else
            {
                plain.Append(char.ConvertFromUtf32(item.codepoint));
            }
        }
        return plain.ToString();
    }

    private static List<RichTextParser.Item> Parse(string text)
    {
        scratch ??= new List<RichTextParser.Item>();
        parser ??= new RichTextParser();
        parser.Parse(text, true, 1f, scratch);
        return scratch;
    }
}
