/*
 * Builds JSON nodes from the fields, components and overrides written on a line. ReadTokens looks
 * at the first character of each token to choose its kind, and takes values from ReadValue, which
 * calls itself for nested lists and groups. Fields are stored through Set, which refuses
 * duplicates, and override groups are found or made by Child. Nodes are entered in lines with the
 * line they began on, so that a later step can report a fault at its source.
 */
using System.Text.Json.Nodes;

namespace Saltlight.ContentBuilder.Levels;

public static partial class LevelSource
{
    private sealed partial class Parser
    {
        /// <summary>Reads the rest of a line: key=value pairs, +Component starts and ~overrides; returns where the last pairs went.</summary>
        private JsonObject ReadTokens(JsonObject owner, JsonObject target, bool tiles)
        {
            // Pairs go to target, which starts as the caller's choice and moves to each new
            // component. In "at=[1,2] +Light color=red" the position goes to the object and color
            // to Light. The last target is returned so that a caller can go on filling it.
            while (true)
            {
                SkipSpaces(false);
                if (AtLineEnd())
                {
                    return target;
                }
                var c = text[p];
                if (c == '+')
                {
                    p++;
                    var type = ReadBare("a component type after +");
                    var comp = new JsonObject();
                    lines[comp] = line;
                    Set(comp, "type", Str(type));
                    // Components are attached to the owner, not to target, so a second +Type
                    // becomes a sibling of the first and not its child.
                    var comps = owner["components"];
                    if (comps is null)
                    {
                        comps = new JsonArray();
                        lines[comps] = line;
                        owner["components"] = comps;
                    }
                    // Reached when components= was written out as something other than a list,
                    // which can't be appended to.
                    if (comps is not JsonArray list)
                    {
                        throw Fail("this object's components are given as a value already (components=…)");
                    }
                    list.Add(comp);
                    target = comp;
                    continue;
                }
                if (c == '~')
                {
                    if (tiles)
                    {
                        throw Fail("tiles take components (+Type), not overrides");
                    }
                    p++;
                    // Kept before the value is read, since a list or group may run over several
                    // lines and move line on.
                    var lhsLine = line;
                    var start = p;
                    while (p < text.Length && text[p] != '=' && !char.IsWhiteSpace(text[p]))
                    {
                        p++;
                    }
                    var lhs = text[start..p];
                    Expect("=");
                    // For ~lamp:Light.color=red the last dot gives the field color and leaves
                    // lamp:Light; the last colon then gives the path lamp and the type Light.
                    // Without a colon the path is empty, which means the root.
                    var dot = lhs.LastIndexOf('.');
                    // Refuses a missing dot, a dot with nothing before it and a dot with no field
                    // after it.
                    if (dot <= 0 || dot == lhs.Length - 1)
                    {
                        throw Fail($"an override is written ~path:Type.field=value (or ~Type.field=value on the root), not ~{lhs}");
                    }
                    var field = lhs[(dot + 1)..];
                    var rest = lhs[..dot];
                    var colon = rest.LastIndexOf(':');
                    var path = colon < 0 ? "" : rest[..colon];
                    var type = colon < 0 ? rest : rest[(colon + 1)..];
                    if (type.Length == 0)
                    {
                        throw Fail($"an override names a component type: ~{lhs}");
                    }
                    var value = ReadValue(false);
                    var overrides = owner["overrides"];
                    if (overrides is null)
                    {
                        overrides = new JsonObject();
                        lines[overrides] = lhsLine;
                        owner["overrides"] = overrides;
                    }
                    if (overrides is not JsonObject ov)
                    {
                        throw Fail("this object's overrides are given as a value already (overrides=…)");
                    }
                    // Stored as overrides, then path, type and field, so overrides of the same
                    // component share one group and a repeated field is caught by Set. target is
                    // left alone: pairs after an override still go where they went before it.
                    var byPath = Child(ov, path, lhsLine);
                    var byType = Child(byPath, type, lhsLine);
                    Set(byType, field, value);
                    continue;
                }
                // A quoted key is taken literally: it skips both renamings below, so "at" in
                // quotes stays at.
                var keyQuoted = c == '"';
                var key = keyQuoted ? ReadQuoted() : ReadKey();
                Expect("=");
                var v = ReadValue(false);
                if (!keyQuoted && ReferenceEquals(target, owner) && !tiles)
                {
                    // The short forms hold only for the object's own fields; in a component, at
                    // stays at. The renaming comes before Set, so at= and position= on one object
                    // count as a duplicate.
                    key = key switch { "at" => "position", "rot" => "rotation", _ => key };
                }
                if (!keyQuoted && ReferenceEquals(target, owner) && tiles && key is "origin" or "step" or "order")
                {
                    // The mark keeps a block's layout settings apart from fields to be copied to
                    // the tiles. Close looks them up under the marked names and removes them.
                    key = "%" + key;
                }
                Set(target, key, v);
            }
        }

        private JsonObject Child(JsonObject o, string key, int at)
        {
            // An existing group is reused, and its recorded line stays that of the first override
            // that needed it.
            var n = o[key];
            if (n is null)
            {
                var c = new JsonObject();
                lines[c] = at;
                o[key] = c;
                return c;
            }
            return n as JsonObject ?? throw Fail($"override {key} is not a group of fields");
        }

        private void Set(JsonObject o, string key, JsonNode? value)
        {
            // Tests for the key and not for a null value, because a field set to null has been
            // given too: a=null a=1 is refused.
            if (o.ContainsKey(key))
            {
                throw Fail($"\"{key.TrimStart('%')}\" is given twice");
            }
            o[key] = value;
        }

        private JsonNode? ReadValue(bool inBrackets)
        {
            // Outside brackets the value must begin on the same line; inside them it may follow
            // after newlines and comments.
            SkipSpaces(inBrackets);
            if (p >= text.Length || AtLineEnd())
            {
                throw Fail("a value is missing after =");
            }
            var c = text[p];
            // Line of the value's first character, used for its entry in lines and to point at an
            // opening bracket that is never closed.
            var at = line;
            JsonNode? result;
            switch (c)
            {
                case '[':
                    {
                        p++;
                        var a = new JsonArray();
                        while (true)
                        {
                            // Inside a bracket newlines are skipped even if the outer call had
                            // inBrackets false, so a list can start on a field's line and run on
                            // below.
                            SkipSpaces(true);
                            if (p >= text.Length)
                            {
                                throw Fail("a list opened here is not closed with ]", at);
                            }
                            if (text[p] == ']')
                            {
                                p++;
                                break;
                            }
                            a.Add(ReadValue(true));
                            SkipSpaces(true);
                            // A comma before the closing bracket is allowed: [1, 2,] has two
                            // items. A doubled comma fails, as the next ReadValue finds an empty
                            // word. If the text ends here, neither branch applies and the top of
                            // the loop reports the opening line.
                            if (p < text.Length && text[p] == ',')
                            {
                                p++;
                            }
                            else if (p < text.Length && text[p] != ']')
                            {
                                throw Fail("items of a list are separated by commas");
                            }
                        }
                        result = a;
                        break;
                    }
                case '{':
                    {
                        p++;
                        var o = new JsonObject();
                        while (true)
                        {
                            SkipSpaces(true);
                            if (p >= text.Length)
                            {
                                throw Fail("a group opened here is not closed with }", at);
                            }
                            if (text[p] == '}')
                            {
                                p++;
                                break;
                            }
                            // Keys here get no short forms or marks; those belong to ReadTokens
                            // alone.
                            var key = text[p] == '"' ? ReadQuoted() : ReadKey(':');
                            SkipSpaces(true);
                            Expect(":");
                            var v = ReadValue(true);
                            // Duplicates are refused inside a group as well, so {x: 1, x: 2}
                            // fails.
                            Set(o, key, v);
                            SkipSpaces(true);
                            if (p < text.Length && text[p] == ',')
                            {
                                p++;
                            }
                            else if (p < text.Length && text[p] != '}')
                            {
                                throw Fail("fields of a group are separated by commas");
                            }
                        }
                        result = o;
                        break;
                    }
                case '"':
                    result = Str(ReadQuoted());
                    break;
                default:
                    {
                        var start = p;
                        // Brackets, commas, quotes and = end a bare word, so [a,b] splits without
                        // spaces. A colon does not, and may be part of a value.
                        while (p < text.Length && !char.IsWhiteSpace(text[p]) && text[p] is not ('[' or ']' or '{' or '}' or ',' or '"' or '='))
                        {
                            p++;
                        }
                        var word = text[start..p];
                        // Nothing was taken, so the character is one that can't begin a value,
                        // such as a stray comma or closing bracket.
                        if (word.Length == 0)
                        {
                            throw Fail($"unexpected '{c}'");
                        }
                        // A first digit or sign commits the word to being a number; it never falls
                        // back to text, so a text that starts this way needs quotes.
                        if (word[0] is '-' or '+' or (>= '0' and <= '9'))
                        {
                            if (!JsonNumber().IsMatch(word))
                            {
                                throw Fail($"{word} is not a number");
                            }
                            result = JsonNode.Parse(word);
                        }
                        else
                        {
                            // The match is exact, so True with a capital is a text. Quoted words
                            // don't come this way: "true" in quotes stays a text.
                            result = word switch
                            {
                                "true" => JsonValue.Create(true),
                                "false" => JsonValue.Create(false),
                                "null" => null,
                                _ => Str(word),
                            };
                        }
                        break;
                    }
            }
            // JSON null is a plain null reference here; it can't be a key in lines and so has no
            // line of its own.
            if (result != null)
            {
                lines[result] = at;
            }
            return result;
        }

        private static JsonNode Str(string s) => JsonValue.Create(s);
    }
}
