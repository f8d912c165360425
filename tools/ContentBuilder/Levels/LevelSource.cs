using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Saltlight.ContentBuilder.Levels;

/// <summary>
/// Reads a level source (content/levels/*.level, described in content/README.md) into the scene file
/// the engine loads. One line is one object (or one component, override or tile row); indentation
/// makes children; values are written as in a scene file without the quotes a plain word needs.
/// Every node built remembers its source line, so the scene's faults can point back at the source.
/// </summary>
public static partial class LevelSource
{
    public static BuiltScene Parse(string file, string text) => new Parser(file, text).Run();

    [GeneratedRegex(@"^-?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?$")]
    internal static partial Regex JsonNumber();

    /// <summary>An object line, a tile block or the scene's root: whatever later lines attach to.</summary>
    private sealed class Holder
    {
        public required int Indent;
        public required JsonObject Node;
        public required string Path;
        public TileBlock? Tiles;
        /// <summary>What a continued line's key=value pairs go to: the last component begun, else the object.</summary>
        public JsonObject? LastTarget;
    }

    private sealed class TileBlock
    {
        public required string Prefix;
        public required int Line;
        public required JsonArray Into;
        public readonly List<(string Row, int Line)> Rows = new();
    }

    private sealed class Parser(string file, string text)
    {
        private readonly Dictionary<JsonNode, int> lines = new(ReferenceEqualityComparer.Instance);
        private int p;
        private int line = 1;
        private string? currentPath;

        public BuiltScene Run()
        {
            var root = new JsonObject();
            var objects = new JsonArray();
            root["objects"] = objects;
            lines[root] = 1;
            var stack = new List<Holder>();
            while (p < text.Length)
            {
                var indent = 0;
                while (p < text.Length && text[p] == ' ')
                {
                    p++;
                    indent++;
                }
                if (p < text.Length && text[p] == '\t')
                {
                    throw Fail("indent with spaces, not tabs");
                }
                if (AtLineEnd() || text[p] == '#')
                {
                    SkipToNextLine();
                    continue;
                }
                while (stack.Count > 0 && stack[^1].Indent >= indent)
                {
                    Close(stack[^1]);
                    stack.RemoveAt(stack.Count - 1);
                }
                var parent = stack.Count > 0 ? stack[^1] : null;
                currentPath = parent?.Path;
                var c = text[p];
                switch (c)
                {
                    case '+':
                    case '~':
                        {
                            if (parent is null)
                            {
                                throw Fail(c == '+' ? "a component line (+Type) must be indented under its object" : "an override line (~path:Type.field=value) must be indented under its object");
                            }
                            if (c == '~' && parent.Tiles != null)
                            {
                                throw Fail("tiles take components (+Type), not overrides");
                            }
                            parent.LastTarget = ReadTokens(parent.Node, parent.Node, parent.Tiles != null);
                            break;
                        }
                    case '|':
                        {
                            if (parent?.Tiles is not { } tiles)
                            {
                                throw Fail("a tile row (|#..#|) must be indented under a tile block (%Prefix)");
                            }
                            var start = p;
                            var rowLine = line;
                            while (!AtLineEnd() && !char.IsWhiteSpace(text[p]))
                            {
                                p++;
                            }
                            var row = text[start..p];
                            if (row.Length < 2 || row[^1] != '|')
                            {
                                throw Fail("a tile row starts and ends with | (for example |##..#|)");
                            }
                            foreach (var ch in row[1..^1])
                            {
                                if (ch is not ('#' or '.'))
                                {
                                    throw Fail($"a tile row uses # for a tile and . for none, not '{ch}'");
                                }
                            }
                            tiles.Rows.Add((row[1..^1], rowLine));
                            SkipSpaces(false);
                            if (!AtLineEnd())
                            {
                                throw Fail("nothing may follow a tile row on its line");
                            }
                            break;
                        }
                    case '!':
                        {
                            p++;
                            ReadTokens(root, root, false);
                            break;
                        }
                    case '%':
                        {
                            p++;
                            var prefix = ReadBare("a tile block names its tiles: %Prefix");
                            var into = ChildrenOf(parent, objects);
                            var shared = new JsonObject();
                            lines[shared] = line;
                            var holder = new Holder
                            {
                                Indent = indent,
                                Node = shared,
                                Path = (parent?.Path is { } pp ? pp + "/" : "") + prefix + "*",
                                Tiles = new TileBlock { Prefix = prefix, Line = line, Into = into },
                            };
                            currentPath = holder.Path;
                            holder.LastTarget = ReadTokens(shared, shared, true);
                            stack.Add(holder);
                            break;
                        }
                    case var _ when ContinuesLine():
                        {
                            if (parent is null)
                            {
                                throw Fail("a continued line (key=value …) must be indented under the line it continues");
                            }
                            parent.LastTarget = ReadTokens(parent.Node, parent.LastTarget ?? parent.Node, parent.Tiles != null);
                            break;
                        }
                    default:
                        {
                            var o = new JsonObject();
                            lines[o] = line;
                            string? name = null;
                            if (c == '{')
                            {
                                Expect("{}");
                            }
                            else
                            {
                                if (c != '@')
                                {
                                    name = c == '"' ? ReadQuoted() : ReadName();
                                }
                                if (p < text.Length && text[p] == '@')
                                {
                                    p++;
                                    var template = p < text.Length && text[p] == '"' ? ReadQuoted() : ReadBare("a template name after @");
                                    Set(o, "template", Str(template));
                                }
                                if (name != null)
                                {
                                    Set(o, "name", Str(name));
                                }
                            }
                            if (parent?.Tiles != null)
                            {
                                throw Fail("a tile block holds only components and tile rows");
                            }
                            var path = (parent?.Path is { } pp ? pp + "/" : "") + (name ?? (o["template"]?.GetValue<string>() ?? "?"));
                            currentPath = path;
                            ChildrenOf(parent, objects).Add(o);
                            var last = ReadTokens(o, o, false);
                            stack.Add(new Holder { Indent = indent, Node = o, Path = path, LastTarget = last });
                            break;
                        }
                }
                SkipToNextLine();
            }
            for (var i = stack.Count - 1; i >= 0; i--)
            {
                Close(stack[i]);
            }
            return new BuiltScene(file, root, lines);
        }

        private JsonArray ChildrenOf(Holder? parent, JsonArray objects)
        {
            if (parent is null)
            {
                return objects;
            }
            if (parent.Tiles != null)
            {
                throw Fail("a tile block holds only components and tile rows");
            }
            switch (parent.Node["children"])
            {
                case null:
                    var a = new JsonArray();
                    lines[a] = line;
                    parent.Node["children"] = a;
                    return a;
                case JsonArray arr:
                    return arr;
                default:
                    throw Fail("this object's children are given as a value already (children=…)");
            }
        }

        /// <summary>Whether the line starts with a key=value pair (a line continued from the one above).</summary>
        private bool ContinuesLine()
        {
            for (var i = p; i < text.Length && !char.IsWhiteSpace(text[i]); i++)
            {
                if (text[i] == '=')
                {
                    return i > p && text[p] != '"';
                }
                if (text[i] is '@' or '"' or '[' or '{')
                {
                    return false;
                }
            }
            return false;
        }

        /// <summary>Reads the rest of a line: key=value pairs, +Component starts and ~overrides; returns where the last pairs went.</summary>
        private JsonObject ReadTokens(JsonObject owner, JsonObject target, bool tiles)
        {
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
                    var comps = owner["components"];
                    if (comps is null)
                    {
                        comps = new JsonArray();
                        lines[comps] = line;
                        owner["components"] = comps;
                    }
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
                    var lhsLine = line;
                    var start = p;
                    while (p < text.Length && text[p] != '=' && !char.IsWhiteSpace(text[p]))
                    {
                        p++;
                    }
                    var lhs = text[start..p];
                    Expect("=");
                    var dot = lhs.LastIndexOf('.');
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
                    var byPath = Child(ov, path, lhsLine);
                    var byType = Child(byPath, type, lhsLine);
                    Set(byType, field, value);
                    continue;
                }
                var keyQuoted = c == '"';
                var key = keyQuoted ? ReadQuoted() : ReadKey();
                Expect("=");
                var v = ReadValue(false);
                if (!keyQuoted && ReferenceEquals(target, owner) && !tiles)
                {
                    key = key switch { "at" => "position", "rot" => "rotation", _ => key };
                }
                if (!keyQuoted && ReferenceEquals(target, owner) && tiles && key is "origin" or "step" or "order")
                {
                    key = "%" + key;
                }
                Set(target, key, v);
            }
        }

        private JsonObject Child(JsonObject o, string key, int at)
        {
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
            if (o.ContainsKey(key))
            {
                throw Fail($"\"{key.TrimStart('%')}\" is given twice");
            }
            o[key] = value;
        }

        /// <summary>Writes a closed tile block's tiles into its parent's children, in the block's order.</summary>
        private void Close(Holder h)
        {
            if (h.Tiles is not { } t)
            {
                return;
            }
            var shared = h.Node;
            double[] Pair(string key, double fallback)
            {
                var n = shared[key];
                if (n is null)
                {
                    return [fallback, fallback];
                }
                if (n is JsonArray { Count: 2 } a && a.All(x => x is JsonValue v && v.GetValueKind() == JsonValueKind.Number))
                {
                    return [a[0]!.GetValue<double>(), a[1]!.GetValue<double>()];
                }
                throw new LevelSourceException(file, lines.GetValueOrDefault(n, t.Line), h.Path, $"{key.TrimStart('%')} is written [x, y]");
            }
            var origin = Pair("%origin", 0);
            var step = Pair("%step", 1);
            var order = shared["%order"]?.GetValue<string>() ?? "ij";
            if (order is not ("ij" or "ji"))
            {
                throw new LevelSourceException(file, t.Line, h.Path, "order is ij (column by column) or ji (row by row)");
            }
            shared.Remove("%origin");
            shared.Remove("%step");
            shared.Remove("%order");
            if (t.Rows.Count == 0)
            {
                throw new LevelSourceException(file, t.Line, h.Path, "a tile block needs rows (|#..#|) under it");
            }
            var width = t.Rows.Max(r => r.Row.Length);
            var height = t.Rows.Count;
            var cells = new List<(int I, int J, int Line)>();
            if (order == "ij")
            {
                for (var i = 0; i < width; i++)
                {
                    for (var j = 0; j < height; j++)
                    {
                        Add(i, j);
                    }
                }
            }
            else
            {
                for (var j = 0; j < height; j++)
                {
                    for (var i = 0; i < width; i++)
                    {
                        Add(i, j);
                    }
                }
            }
            void Add(int i, int j)
            {
                var (row, rowLine) = t.Rows[height - 1 - j];
                if (i < row.Length && row[i] == '#')
                {
                    cells.Add((i, j, rowLine));
                }
            }
            foreach (var (i, j, rowLine) in cells)
            {
                var o = new JsonObject();
                lines[o] = rowLine;
                o["name"] = t.Prefix + i.ToString(CultureInfo.InvariantCulture) + "_" + j.ToString(CultureInfo.InvariantCulture);
                o["position"] = new JsonArray(Num(origin[0] + i * step[0]), Num(origin[1] + j * step[1]));
                foreach (var (k, v) in shared)
                {
                    o[k] = v?.DeepClone();
                }
                t.Into.Add(o);
            }
        }

        private static JsonNode Num(double v) => JsonNode.Parse(Math.Round(v, 6).ToString("R", CultureInfo.InvariantCulture))!;

        private JsonNode? ReadValue(bool inBrackets)
        {
            SkipSpaces(inBrackets);
            if (p >= text.Length || AtLineEnd())
            {
                throw Fail("a value is missing after =");
            }
            var c = text[p];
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
                            var key = text[p] == '"' ? ReadQuoted() : ReadKey(':');
                            SkipSpaces(true);
                            Expect(":");
                            var v = ReadValue(true);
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
                        while (p < text.Length && !char.IsWhiteSpace(text[p]) && text[p] is not ('[' or ']' or '{' or '}' or ',' or '"' or '='))
                        {
                            p++;
                        }
                        var word = text[start..p];
                        if (word.Length == 0)
                        {
                            throw Fail($"unexpected '{c}'");
                        }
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
            if (result != null)
            {
                lines[result] = at;
            }
            return result;
        }

        private static JsonNode Str(string s) => JsonValue.Create(s);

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
                p += text[p] == '\\' ? 2 : 1;
            }
            if (p >= text.Length)
            {
                throw Fail("a text in quotes is not closed");
            }
            p++;
            try
            {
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
            if (name.Contains('=') || name.Length == 0)
            {
                throw Fail($"a line starts with an object's name (or +Type, ~override, %tiles), not {name}");
            }
            return name;
        }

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
                var found = AtLineEnd() ? "the end of the line" : $"'{text[p]}'";
                throw Fail($"expected '{s}', found {found}");
            }
            p += s.Length;
        }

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

        private LevelSourceException Fail(string problem, int? at = null) => new(file, at ?? line, currentPath, problem);
    }
}

/// <summary>A scene built from a level source, with the source line of each node it holds.</summary>
public sealed class BuiltScene(string sourceFile, JsonObject root, IReadOnlyDictionary<JsonNode, int> lines)
{
    public string SourceFile { get; } = sourceFile;
    public JsonObject Root { get; } = root;

    public int LineOf(JsonNode? node) => node != null && lines.TryGetValue(node, out var l) ? l : 0;

    /// <summary>
    /// The scene file's text and, for every line of it, the source line it came from (so a fault the
    /// loader finds in the scene can name the source's line instead).
    /// </summary>
    public (string Json, int[] SourceLines) Write()
    {
        var w = new Writer(this);
        w.Write(Root, 0);
        w.Sb.Append('\n');
        return (w.Sb.ToString(), w.Map.ToArray());
    }

    private sealed class Writer(BuiltScene scene)
    {
        public readonly StringBuilder Sb = new();
        public readonly List<int> Map = [1];
        private int current = 1;

        public void Write(JsonNode? n, int depth)
        {
            switch (n)
            {
                case JsonObject o:
                    {
                        Sb.Append('{');
                        var first = true;
                        foreach (var (k, v) in o)
                        {
                            if (!first)
                            {
                                Sb.Append(", ");
                            }
                            first = false;
                            Break(v, depth + 1);
                            Sb.Append(JsonSerializer.Serialize(k)).Append(": ");
                            Write(v, depth + 1);
                        }
                        Sb.Append('}');
                        break;
                    }
                case JsonArray a:
                    {
                        Sb.Append('[');
                        for (var i = 0; i < a.Count; i++)
                        {
                            if (i > 0)
                            {
                                Sb.Append(", ");
                            }
                            Break(a[i], depth + 1);
                            Write(a[i], depth + 1);
                        }
                        Sb.Append(']');
                        break;
                    }
                case null:
                    Sb.Append("null");
                    break;
                default:
                    Sb.Append(n.ToJsonString(Compact));
                    break;
            }
        }

        private void Break(JsonNode? next, int depth)
        {
            var l = scene.LineOf(next);
            if (l > 0 && l != current && next is JsonObject or JsonArray)
            {
                Sb.Append('\n').Append(' ', Math.Min(depth, 40));
                Map.Add(l);
                current = l;
            }
        }

        private static readonly JsonSerializerOptions Compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    }
}
