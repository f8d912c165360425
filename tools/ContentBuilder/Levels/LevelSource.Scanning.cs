/*
 * Scans the level text into names, keys, quoted texts and punctuation for the rest of the parser.
 * The methods share the cursor p and the counter line: a reader starts at p and leaves p just past
 * what it took. Here only SkipSpaces and SkipToNextLine step over a newline in accepted text, and
 * they raise line with it, because Fail reports that counter together with currentPath.
 */
using System.Text.Json;

namespace Saltlight.ContentBuilder.Levels;

public static partial class LevelSource
{
    private sealed partial class Parser
    {
        /// <summary>
        /// Expects p on the opening quote. The loop only finds the closing quote; decoding the
        /// escapes is left to the JSON reader.
        /// </summary>
        private string ReadQuoted()
        {
            var start = p;
            p++;
            while (p < text.Length && text[p] != '"')
            {
                if (text[p] == '\n')
                {
                    throw Fail("a text in quotes must end on its line");
                }
                // A backslash takes the next character with it, so \" does not end the text. This
                // can carry p past the end, hence the >= test below.
                p += text[p] == '\\' ? 2 : 1;
            }
            if (p >= text.Length)
            {
                throw Fail("a text in quotes is not closed");
            }
            p++;
            try
            {
                // The slice keeps both quotes, so it can't be the JSON word null and the result is
                // not null.
                return JsonSerializer.Deserialize<string>(text[start..p])!;
            }
            catch (JsonException)
            {
                throw Fail($"{text[start..p]} is not a valid text in quotes");
            }
        }

        private string ReadName()
        {
            var start = p;
            while (p < text.Length && !char.IsWhiteSpace(text[p]) && text[p] != '@')
            {
                p++;
            }
            var name = text[start..p];
            // A line that begins with a pair such as x=1 is caught here instead of becoming an
            // object named x=1.
            if (name.Contains('=') || name.Length == 0)
            {
                throw Fail($"a line starts with an object's name (or +Type, ~override, %tiles), not {name}");
            }
            return name;
        }

        /// <summary>
        /// Stops at = whatever the stop is. In a group, where stop is a colon, {a=1} therefore
        /// yields the key a and the caller's Expect(":") reports the =.
        /// </summary>
        private string ReadKey(char stop = '=')
        {
            var start = p;
            while (p < text.Length && !char.IsWhiteSpace(text[p]) && text[p] != stop && text[p] != '=')
            {
                p++;
            }
            if (p == start)
            {
                throw Fail("a field name is missing");
            }
            return text[start..p];
        }

        private string ReadBare(string what)
        {
            var start = p;
            while (p < text.Length && !char.IsWhiteSpace(text[p]))
            {
                p++;
            }
            if (p == start)
            {
                throw Fail($"expected {what}");
            }
            return text[start..p];
        }

        private void Expect(string s)
        {
            if (string.CompareOrdinal(text, p, s, 0, s.Length) != 0)
            {
                // AtLineEnd is asked first, which keeps text[p] from being read past the end.
                var found = AtLineEnd() ? "the end of the line" : $"'{text[p]}'";
                throw Fail($"expected '{s}', found {found}");
            }
            p += s.Length;
        }

        /// <summary>
        /// A # starts a comment only with whitespace or a text edge on both sides, so color=#ff0000
        /// keeps its value. Moves nothing.
        /// </summary>
        private bool AtLineEnd() => p >= text.Length || text[p] == '\n' || text[p] == '\r'
            || (text[p] == '#' && (p + 1 >= text.Length || char.IsWhiteSpace(text[p + 1])) && (p == 0 || char.IsWhiteSpace(text[p - 1])));

        private void SkipSpaces(bool newlines)
        {
            while (p < text.Length)
            {
                var c = text[p];
                if (c is ' ' or '\t' or '\r')
                {
                    p++;
                }
                else if (c == '\n' && newlines)
                {
                    p++;
                    line++;
                }
                else if (newlines && c == '#' && AtLineEnd())
                {
                    // Stops on the newline without taking it, so the next turn of the loop counts
                    // it.
                    while (p < text.Length && text[p] != '\n')
                    {
                        p++;
                    }
                }
                else
                {
                    return;
                }
            }
        }

        private void SkipToNextLine()
        {
            SkipSpaces(false);
            if (!AtLineEnd())
            {
                throw Fail($"unexpected text: {Rest()}");
            }
            while (p < text.Length && text[p] != '\n')
            {
                p++;
            }
            // The last line may have no newline; then p stays at the end and line is unchanged.
            if (p < text.Length)
            {
                p++;
                line++;
            }
        }

        private string Rest()
        {
            var end = text.IndexOf('\n', p);
            var s = end < 0 ? text[p..] : text[p..end];
            return s.Length > 40 ? s[..40] + "…" : s.TrimEnd();
        }

        /// <summary>
        /// Returns the exception for the caller to throw, so the compiler sees that the path ends.
        /// Pass at when the fault began on an earlier line, as with an unclosed list.
        /// </summary>
        private LevelSourceException Fail(string problem, int? at = null) => new(file, at ?? line, currentPath, problem);
    }
}
