/*
 * Converts scene JSON to the text of a level source. Import writes leading comments and root
 * fields, then hands the object list to an Emitter, which appends to one StringBuilder while
 * Children and Object call each other down the tree. At each position Children first looks for a
 * run of grid tiles and otherwise writes a single object. Each short form is tried by a helper
 * that returns null or 0 when the data does not fit it, and the caller then falls back to the
 * general key=value form. Value and Compact write the values for both.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Saltlight.ContentBuilder.Levels;

/// <summary>
/// Writes a scene file as a level source. Nothing is dropped: any component, field or value is
/// written generically, and only what the source's short forms can say exactly (template lines,
/// overrides, tile rows) is written in them. Layer numbers that have a name in the project file are
/// written by name.
/// </summary>
public static partial class LevelImporter
{
    /// <summary>
    /// Guides where lines are broken and is no hard limit: a single long field or value may exceed
    /// it.
    /// </summary>
    private const int LineWidth = 150;

    /// <summary>
    /// LevelBuilder.Import parses the scene with the same options before comparing, so both
    /// readings accept the same files.
    /// </summary>
    public static JsonDocumentOptions ReadOptions { get; } = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static string Import(string sceneJson, IReadOnlyDictionary<int, string>? layerNames = null)
    {
        var root = JsonNode.Parse(sceneJson, documentOptions: ReadOptions) as JsonObject
            ?? throw new InvalidDataException("a scene file holds one object");
        var w = new Emitter(layerNames ?? new Dictionary<int, string>());
        // The JSON parser skips comments, so they are taken from the raw text. Only the unbroken
        // block at the very top is kept: a blank line or any other text ends it. "// Cave" becomes
        // "# Cave".
        foreach (var raw in sceneJson.Split('\n'))
        {
            var l = raw.Trim();
            if (!l.StartsWith("//", StringComparison.Ordinal))
            {
                break;
            }
            w.Sb.Append("# ").Append(l[2..].Trim()).Append('\n');
        }
        var rootKeys = new List<string>();
        foreach (var (k, v) in root)
        {
            // An "objects" value that is not an array is written as an ordinary root field
            // instead.
            if (k == "objects" && v is JsonArray)
            {
                continue;
            }
            rootKeys.Add(Key(k) + "=" + w.Value(v, k));
        }
        if (rootKeys.Count > 0)
        {
            w.Sb.Append('!').Append(string.Join(' ', rootKeys)).Append('\n');
        }
        if (root["objects"] is JsonArray objects)
        {
            w.Children(objects, 0);
        }
        return w.Sb.ToString();
    }

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex PlainKey();

    [GeneratedRegex(@"^[A-Za-z_#./][A-Za-z0-9_#./\-]*$")]
    private static partial Regex PlainWord();

    /// <summary>
    /// The lazy first group leaves all the digits before the underscore to the second: "floor12_3"
    /// splits into "floor", 12 and 3.
    /// </summary>
    [GeneratedRegex(@"^(.+?)([0-9]+)_([0-9]+)$")]
    private static partial Regex TileName();

    private static string Key(string k) => PlainKey().IsMatch(k) ? k : JsonSerializer.Serialize(k);

    /// <summary>
    /// A string such as "true" must be quoted, or it would look the same as the literal that
    /// Compact writes for a boolean. Text starting with a digit fails the pattern and is quoted
    /// too, which keeps the string "12" apart from the number 12.
    /// </summary>
    private static string Word(string s) =>
        PlainWord().IsMatch(s) && s is not ("true" or "false" or "null" or "#") ? s : JsonSerializer.Serialize(s, Strings);

    private static readonly JsonSerializerOptions Strings = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// A bare name may not begin with a character that opens another form, such as + for a
    /// component, ~ for an override or % for a tile block. Nor may it hold @ or =, which separate a
    /// name from its template and a key from its value.
    /// </summary>
    private static bool PlainName(string s) => s.Length > 0 && s[0] is not ('+' or '~' or '%' or '|' or '!' or '#' or '{' or '"' or '@')
        && !s.Any(c => char.IsWhiteSpace(c) || c is '@' or '=' or '"');

    private sealed class Emitter(IReadOnlyDictionary<int, string> layerNames)
    {
        public readonly StringBuilder Sb = new();

        /// <summary>
        /// Appends the list in its own order, which the tile blocks preserve as well. The indent is
        /// in spaces and grows by 2 per level.
        /// </summary>
        public void Children(JsonArray list, int indent)
        {
            var i = 0;
            while (i < list.Count)
            {
                // Asked again at every position, so a run cut short by TileRun is followed by a
                // new attempt at the first tile left over.
                var run = TileRun(list, i);
                if (run > 0)
                {
                    Tiles(list, i, run, indent);
                    i += run;
                    continue;
                }
                if (list[i] is JsonObject o)
                {
                    Object(o, indent);
                }
                else
                {
                    // Not an object: kept as an anonymous object line would change it, so keep it whole.
                    throw new InvalidDataException($"a child list holds {list[i]?.ToJsonString() ?? "null"}, not an object");
                }
                i++;
            }
        }

        /// <summary>
        /// Writes one object as a head line, then what did not fit on it, then its children. The
        /// name and template form the head: a name "Lamp" with template "Light" at position [1,2]
        /// gives "Lamp@Light at=[1,2]".
        /// </summary>
        private void Object(JsonObject o, int indent)
        {
            var pad = new string(' ', indent);
            string head;
            // Holds the keys the head has already expressed. A name or template that is not a
            // string stays out of it and is written as a normal field by the loop below.
            var used = new HashSet<string>();
            var name = o["name"] is JsonValue nv && nv.GetValueKind() == JsonValueKind.String ? nv.GetValue<string>() : null;
            var template = o["template"] is JsonValue tv && tv.GetValueKind() == JsonValueKind.String ? tv.GetValue<string>() : null;
            if (name is null && template is null)
            {
                head = "{}";
            }
            else
            {
                head = name is null ? "" : PlainName(name) ? name : JsonSerializer.Serialize(name, Strings);
                if (name != null)
                {
                    used.Add("name");
                }
                if (template != null)
                {
                    head += "@" + (PlainName(template) ? template : JsonSerializer.Serialize(template, Strings));
                    used.Add("template");
                }
            }
            var keys = new List<string>();
            var overrides = OverrideTokens(o["overrides"]);
            var comps = ComponentLines(o["components"]);
            // An empty children array gives null here, so the loop writes it as a field and it is
            // not lost.
            var children = o["children"] is JsonArray { Count: > 0 } kids ? kids : null;
            foreach (var (k, v) in o)
            {
                if (used.Contains(k) || (k == "overrides" && overrides != null) || (k == "components" && comps != null) || (k == "children" && children != null))
                {
                    continue;
                }
                // "position" and "rotation" are shortened to at and rot. A field really called
                // "at" or "rot" is therefore quoted, which keeps it distinct from the short key.
                var key = k switch { "position" => "at", "rotation" => "rot", "at" or "rot" => JsonSerializer.Serialize(k), _ => Key(k) };
                keys.Add(key + "=" + Value(v, k));
            }
            var line = pad + head + string.Concat(keys.Select(k => " " + k));
            var inlineOverrides = overrides is null || (line + string.Concat(overrides.Select(t => " " + t))).Length <= LineWidth;
            if (overrides != null && inlineOverrides)
            {
                line += string.Concat(overrides.Select(t => " " + t));
            }
            // Components join the head line only if the overrides did, which keeps overrides
            // before components in either layout. A component holding a line break, from a long
            // list, always goes below.
            var inlineComps = comps != null && inlineOverrides && comps.All(c => !c.Contains('\n'))
                && (line + string.Concat(comps.Select(c => " " + c))).Length <= LineWidth;
            if (inlineComps)
            {
                // The separator and the space replacing it are both one character, so the length
                // measured above is the length written.
                line += string.Concat(comps!.Select(c => " " + c.Replace(TokenBreak, ' ')));
            }
            Sb.Append(line).Append('\n');
            if (overrides != null && !inlineOverrides)
            {
                foreach (var t in overrides)
                {
                    Sb.Append(pad).Append("  ").Append(t).Append('\n');
                }
            }
            if (comps != null && !inlineComps)
            {
                foreach (var c in comps)
                {
                    Wrapped(pad + "  ", c);
                }
            }
            if (children != null)
            {
                Children(children, indent + 2);
            }
        }

        /// <summary>A component line, its fields carried on to lines of their own below it when it is long.</summary>
        private void Wrapped(string pad, string componentLine)
        {
            // Splitting at spaces would cut quoted strings apart. The separator is a control
            // character, which JSON escapes inside strings, so a string value cannot contain it.
            var tokens = componentLine.Split(TokenBreak);
            var line = new StringBuilder(pad).Append(tokens[0]);
            var onLine = 0;
            foreach (var t in tokens.Skip(1))
            {
                // The onLine test keeps the first field beside the component type, so the type
                // does not stand alone above an over-long field. Continuation lines are indented
                // two spaces deeper than the component.
                if (onLine > 0 && line.Length + 1 + t.Length > LineWidth)
                {
                    onLine = 0;
                    Sb.Append(line).Append('\n');
                    line.Clear().Append(pad).Append("  ").Append(t);
                }
                else
                {
                    line.Append(' ').Append(t);
                }
                onLine++;
            }
            Sb.Append(line).Append('\n');
        }

        /// <summary>Between the tokens of a component line, until the line is laid out.</summary>
        private const char TokenBreak = '\u0001';

        /// <summary>Override tokens (~path:Type.field=value), or null when the overrides need the general form.</summary>
        private List<string>? OverrideTokens(JsonNode? node)
        {
            // An empty overrides object has no field to make a token from, so null sends it to the
            // general form, where it is kept as {}.
            if (node is not JsonObject ov || ov.Count == 0)
            {
                return null;
            }
            var tokens = new List<string>();
            foreach (var (path, comps) in ov)
            {
                // It is all or nothing: one path, type or field that cannot be written as a token
                // puts the whole overrides object in the general form. A colon in the path is
                // refused because it separates path from type.
                if (comps is not JsonObject byType || byType.Count == 0 || path.Any(c => char.IsWhiteSpace(c) || c is '=' or '"' or ':'))
                {
                    return null;
                }
                foreach (var (type, fields) in byType)
                {
                    if (fields is not JsonObject f || f.Count == 0 || !PlainKey().IsMatch(type))
                    {
                        return null;
                    }
                    foreach (var (field, value) in f)
                    {
                        if (!PlainKey().IsMatch(field))
                        {
                            return null;
                        }
                        // Path "Arm/Hand", type "Sprite" and field "color" with value "red" give
                        // "~Arm/Hand:Sprite.color=red"; an empty path leaves out the path and its
                        // colon.
                        tokens.Add("~" + (path.Length > 0 ? path + ":" : "") + type + "." + field + "=" + Value(value, field));
                    }
                }
            }
            return tokens;
        }

        /// <summary>One "+Type field=value …" per component, or null when the list needs the general form.</summary>
        private List<string>? ComponentLines(JsonNode? node)
        {
            if (node is not JsonArray list || list.Count == 0)
            {
                return null;
            }
            var result = new List<string>();
            foreach (var item in list)
            {
                // One item without a usable string type turns down the short form for the entire
                // list, so the components are never split between two forms.
                if (item is not JsonObject c || c["type"] is not JsonValue tv || tv.GetValueKind() != JsonValueKind.String
                    || tv.GetValue<string>() is not { } type || type.Length == 0 || type.Any(char.IsWhiteSpace))
                {
                    return null;
                }
                var sb = new StringBuilder("+").Append(type);
                var typeSeen = false;
                foreach (var (k, v) in c)
                {
                    if (k == "type" && !typeSeen)
                    {
                        typeSeen = true;
                        continue;
                    }
                    // The type has moved to the front of the line; the other fields keep the order
                    // they have in the scene.
                    sb.Append(TokenBreak).Append(Key(k)).Append('=').Append(Value(v, k));
                }
                result.Add(sb.ToString());
            }
            return result;
        }

        /// <summary>
        /// Gives the text after a field's "=". Only an array is broken over lines when it exceeds
        /// 110 characters; an object or a string stays on one line at any length. The key is passed
        /// along because layer numbers are recognised by it.
        /// </summary>
        public string Value(JsonNode? v, string? key)
        {
            var one = Compact(v, key);
            if (one.Length <= 110 || v is not JsonArray a)
            {
                return one;
            }
            // A long list (a polygon, a stage table) goes one item per line inside its brackets.
            var sb = new StringBuilder("[");
            var lineLength = 0;
            foreach (var item in a)
            {
                // Each item, the last included, is followed by a comma, so the source reader has
                // to accept a trailing one. Items are written compactly, so a nested list is not
                // broken again.
                var text = Compact(item, key == "layers" ? "layer" : null) + ",";
                if (lineLength == 0 || lineLength + text.Length > 100)
                {
                    sb.Append("\n      ");
                    lineLength = 0;
                }
                else
                {
                    sb.Append(' ');
                }
                sb.Append(text);
                lineLength += text.Length + 1;
            }
            return sb.Append("\n    ]").ToString();
        }

        private string Compact(JsonNode? v, string? key)
        {
            switch (v)
            {
                case null:
                    return "null";
                case JsonArray a:
                    // Items of a "layers" list are treated as if each were a "layer" field, so
                    // their numbers can become names too.
                    return "[" + string.Join(",", a.Select(x => Compact(x, key == "layers" ? "layer" : null))) + "]";
                case JsonObject o:
                    return "{" + string.Join(",", o.Select(kv => Key(kv.Key) + ":" + Compact(kv.Value, kv.Key))) + "}";
                default:
                    {
                        var value = (JsonValue)v;
                        switch (value.GetValueKind())
                        {
                            case JsonValueKind.String:
                                return Word(value.GetValue<string>());
                            case JsonValueKind.Number:
                                {
                                    var raw = value.ToJsonString();
                                    // With 8 named Ground, "layer": 8 is written as layer=Ground.
                                    // A number without a name, or with one that would need quotes,
                                    // stays a number.
                                    if (key == "layer" && int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && layerNames.TryGetValue(n, out var layerName) && PlainWord().IsMatch(layerName))
                                    {
                                        return layerName;
                                    }
                                    // A parsed number keeps the text it had in the file, so 1.50
                                    // is not rewritten as 1.5.
                                    return raw;
                                }
                            default:
                                return value.ToJsonString();
                        }
                    }
            }
        }

        /// <summary>How many children from <paramref name="start"/> make one tile block (0 if they do not).</summary>
        private static int TileRun(JsonArray list, int start)
        {
            if (Tile(list[start]) is not { } first)
            {
                return 0;
            }
            var end = start + 1;
            // Tiles join a run only when everything except name and position is equal, since the
            // block states those fields once for all of them.
            while (end < list.Count && Tile(list[end]) is { } t && t.Prefix == first.Prefix && t.Rest == first.Rest)
            {
                end++;
            }
            var n = end - start;
            // Fewer than three tiles are written as ordinary objects.
            if (n < 3)
            {
                return 0;
            }
            // Shorten the run until it is exactly a grid in one of the two orders.
            while (n >= 3)
            {
                // Tiles are dropped from the end until the rest fit a grid: if nine tiles form a
                // 3×3 grid and a tenth lies off the step, the result is 9 and the tenth is left to
                // the next call.
                if (Grid(list, start, n) != null)
                {
                    return n;
                }
                n--;
            }
            return 0;
        }

        private sealed record TileInfo(string Prefix, int I, int J, double X, double Y, string Rest);

        /// <summary>
        /// Returns null for an object that a tile block could not reproduce exactly; template and
        /// children have no place in a block. Nothing is cached, so TileRun, Grid and Tiles each
        /// parse the nodes afresh.
        /// </summary>
        private static TileInfo? Tile(JsonNode? node)
        {
            if (node is not JsonObject o || o["name"] is not JsonValue nv || nv.GetValueKind() != JsonValueKind.String || o.ContainsKey("template") || o.ContainsKey("children"))
            {
                return null;
            }
            var m = TileName().Match(nv.GetValue<string>());
            // A block stores indices, not names, so the name must be rebuildable from them:
            // "floor01_2" is refused because 1 prints as "1", not "01". The limit of 300 bounds
            // the size of the drawn rows.
            if (!m.Success || !int.TryParse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var i)
                || !int.TryParse(m.Groups[3].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var j)
                || m.Groups[2].Value != i.ToString(CultureInfo.InvariantCulture) || m.Groups[3].Value != j.ToString(CultureInfo.InvariantCulture)
                || i > 300 || j > 300 || !PlainName(m.Groups[1].Value))
            {
                return null;
            }
            if (o["position"] is not JsonArray { Count: 2 } pos || pos[0] is not JsonValue px || pos[1] is not JsonValue py
                || px.GetValueKind() != JsonValueKind.Number || py.GetValueKind() != JsonValueKind.Number)
            {
                return null;
            }
            var rest = new JsonObject();
            foreach (var (k, v) in o)
            {
                if (k is not ("name" or "position"))
                {
                    rest[k] = v?.DeepClone();
                }
            }
            // The other fields are compared as JSON text, so the same fields in a different order
            // count as different and end the run.
            return new TileInfo(m.Groups[1].Value, i, j, px.GetValue<double>(), py.GetValue<double>(), rest.ToJsonString());
        }

        private sealed record GridInfo(double Ox, double Oy, double Dx, double Dy, string Order);

        /// <summary>
        /// Finds the origin and step from which all n tiles follow, or returns null. The origin is
        /// the position of index (0, 0), whether or not a tile stands there.
        /// </summary>
        private static GridInfo? Grid(JsonArray list, int start, int n)
        {
            var tiles = Enumerable.Range(start, n).Select(k => Tile(list[k])!).ToList();
            if (tiles.Select(t => (t.I, t.J)).Distinct().Count() != n)
            {
                return null;
            }
            // The step from the two tiles farthest apart; the shortest rounding that places every tile exactly.
            var a = tiles.MinBy(t => t.I * 1000 + t.J)!;
            var bi = tiles.MaxBy(t => Math.Abs(t.I - a.I));
            var bj = tiles.MaxBy(t => Math.Abs(t.J - a.J));
            // Dividing over the widest index distance shrinks the effect of rounded coordinates.
            // If all tiles share one index, no step can be measured and 1 is used, which the
            // origin makes up for.
            var rawDx = bi is null || bi.I == a.I ? 1 : (bi.X - a.X) / (bi.I - a.I);
            var rawDy = bj is null || bj.J == a.J ? 1 : (bj.Y - a.Y) / (bj.J - a.J);
            for (var decimals = 0; decimals <= 6; decimals++)
            {
                var dx = Math.Round(rawDx, decimals);
                var dy = Math.Round(rawDy, decimals);
                var ox = Math.Round(a.X - a.I * dx, decimals);
                var oy = Math.Round(a.Y - a.J * dy, decimals);
                // Tiles 0, 1 and 2 at x 0.5, 1 and 1.5 have a raw step of 0.5. With no decimals it
                // rounds to 0 and misses; with one decimal, origin 0.5 and step 0.5 place all
                // three. Positions are compared as floats, so differences below that precision do
                // not matter.
                if (tiles.All(t => (float)Math.Round(ox + t.I * dx, 6) == (float)t.X && (float)Math.Round(oy + t.J * dy, 6) == (float)t.Y))
                {
                    var ij = tiles.OrderBy(t => t.I).ThenBy(t => t.J).ToList();
                    var ji = tiles.OrderBy(t => t.J).ThenBy(t => t.I).ToList();
                    var order = tiles.SequenceEqual(ij) ? "ij" : tiles.SequenceEqual(ji) ? "ji" : null;
                    return order is null ? null : new GridInfo(ox, oy, dx, dy, order);
                }
            }
            return null;
        }

        private void Tiles(JsonArray list, int start, int n, int indent)
        {
            // Not null here, because Children passes only a start and length for which TileRun
            // found a grid.
            var g = Grid(list, start, n)!;
            var tiles = Enumerable.Range(start, n).Select(k => Tile(list[k])!).ToList();
            var first = (JsonObject)list[start]!;
            var pad = new string(' ', indent);
            static string F(double d) => d.ToString("R", CultureInfo.InvariantCulture);
            var line = $"{pad}%{tiles[0].Prefix} origin=[{F(g.Ox)},{F(g.Oy)}] step=[{F(g.Dx)},{F(g.Dy)}] order={g.Order}";
            var comps = ComponentLines(first["components"]);
            // The first tile's fields speak for the whole block, as TileRun required them to be
            // equal.
            foreach (var (k, v) in first)
            {
                if (k is "name" or "position" || (k == "components" && comps != null))
                {
                    continue;
                }
                // The block line uses origin, step and order itself, so a tile's own field of that
                // name is quoted to stay distinct.
                line += " " + (k is "origin" or "step" or "order" ? JsonSerializer.Serialize(k) : Key(k)) + "=" + Value(v, k);
            }
            if (comps != null && (line + string.Concat(comps.Select(c => " " + c))).Length <= LineWidth + 40)
            {
                line += string.Concat(comps.Select(c => " " + c.Replace(TokenBreak, ' ')));
                // Marks the components as written, so the loop below adds nothing.
                comps = null;
            }
            Sb.Append(line).Append('\n');
            foreach (var c in comps ?? [])
            {
                Wrapped(pad + "  ", c);
            }
            // Columns and rows are counted from index 0, not from the lowest index present, so a
            // block whose tiles start at I 2 has two leading dots in each row.
            var width = tiles.Max(t => t.I) + 1;
            var height = tiles.Max(t => t.J) + 1;
            var present = tiles.Select(t => (t.I, t.J)).ToHashSet();
            // The highest J is written first. Tiles (0,0), (0,1) and (1,0) give "|#.|" and below
            // it "|##|".
            for (var j = height - 1; j >= 0; j--)
            {
                var row = new StringBuilder("|");
                for (var i = 0; i < width; i++)
                {
                    row.Append(present.Contains((i, j)) ? '#' : '.');
                }
                Sb.Append(pad).Append("  ").Append(row).Append("|\n");
            }
        }
    }
}
