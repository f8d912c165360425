using System.Globalization;
using System.Text;
using Saltlight.Engine.UI;

namespace Saltlight.Game.Dialogue;

/// <summary>
/// Turns a line as written in the dialogue file into what the box shows: "\n" written out becomes a
/// line break, other backslashes go, braces become the angle brackets of rich-text marks, and the
/// pause marks "[seconds]" and speed marks "$[seconds per character]" are taken out and listed.
/// </summary>
/// <remarks>
/// A mark's place is counted in characters the box reveals (rich-text marks and line breaks before it
/// do not count), so a pause written after a bold word or a line break lands where it was written.
/// A mark that is never closed stays in the line as text and one that is not a number (or is
/// negative) is dropped; both are reported, so a designer sees the slip in the log and on screen.
/// </remarks>
public static class DialogueMarkup
{
    public static string Clean(string line, int lineIndex, List<Pause> pauses, List<Pause> speeds, List<string>? problems = null)
    {
        var s = line.Replace("\\n", "\n", StringComparison.Ordinal)
            .Replace("\\", "", StringComparison.Ordinal)
            .Replace('{', '<')
            .Replace('}', '>');
        var cleaned = new StringBuilder(s.Length);
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            var speed = c == '$' && i + 1 < s.Length && s[i + 1] == '[';
            if (c != '[' && !speed)
            {
                cleaned.Append(c);
                i++;
                continue;
            }
            var close = s.IndexOf(']', i);
            if (close < 0)
            {
                problems?.Add($"line {lineIndex}: the mark \"{s[i..]}\" is not closed with ]");
                cleaned.Append(s, i, s.Length - i);
                break;
            }
            var body = s[i..(close + 1)].Trim('[', ']', '$');
            if (float.TryParse(body, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) && value >= 0f)
            {
                (speed ? speeds : pauses).Add(new Pause(lineIndex, RichText.VisibleLength(cleaned.ToString()), value));
            }
            else
            {
                problems?.Add($"line {lineIndex}: the mark \"{s[i..(close + 1)]}\" does not hold a number of seconds");
            }
            i = close + 1;
        }
        return cleaned.ToString();
    }
}
