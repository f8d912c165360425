/*
 * Turns the text of a level source into a JSON scene tree in one forward pass over its lines. Run
 * measures a line's indentation, closes the stacked holders that cannot be its ancestors, and
 * chooses the kind of line from its first character; whatever is then on top of the stack is the
 * parent. The read position, the line number and currentPath are fields that the parsing methods
 * share and move on, so a Parser serves a single Run. The map from node to source line grows along
 * with the tree and leaves with it in the BuiltScene.
 */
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

    /// <summary>
    /// Follows JSON's number grammar: -0.5 and 1e3 match, while 007, .5 and +1 do not.
    /// </summary>
    [GeneratedRegex(@"^-?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?$")]
    internal static partial Regex JsonNumber();

    /// <summary>An object line, a tile block or the scene's root: whatever later lines attach to.</summary>
    private sealed class Holder
    {
        /// <summary>
        /// Counted in spaces. A later line belongs to this holder only while it is indented deeper
        /// than this.
        /// </summary>
        public required int Indent;
        public required JsonObject Node;
        /// <summary>
        /// Names from the outermost object down, joined with slashes, such as Room/Lamp, or
        /// Room/Wall* for a tile block.
        /// </summary>
        public required string Path;
        /// <summary>
        /// Null for an ordinary object; Run tests this to decide which kinds of line are allowed
        /// underneath.
        /// </summary>
        public TileBlock? Tiles;
        /// <summary>What a continued line's key=value pairs go to: the last component begun, else the object.</summary>
        public JsonObject? LastTarget;
    }

    private sealed partial class Parser(string file, string text)
    {
        /// <summary>
        /// Keyed by node identity, so two nodes with equal content keep their own lines.
        /// </summary>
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
                // Tested before the blank-line check, so a tab after the leading spaces fails even
                // when nothing else is on the line.
                if (p < text.Length && text[p] == '\t')
                {
                    throw Fail("indent with spaces, not tabs");
                }
                // Blank and comment lines leave before the stack is touched, so their indentation
                // never closes an object.
                if (AtLineEnd() || text[p] == '#')
                {
                    SkipToNextLine();
                    continue;
                }
                // Holders at the same depth are siblings, not parents, hence >=. With holders at
                // 0, 2 and 4, a line at 2 closes the 4, then the 2, and attaches to the 0. Any
                // deeper indent makes a child; there is no fixed step.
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
                            // Remembers where the tokens ended up, so that a continued line below
                            // adds to this component rather than to the object.
                            parent.LastTarget = ReadTokens(parent.Node, parent.Node, parent.Tiles != null);
                            break;
                        }
                    case '|':
                        {
                            // The pattern fails both without a parent and under an ordinary
                            // object, so one message covers the two cases.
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
                            // The length test rejects a lone |, which would otherwise count as
                            // both its start and its end; || passes as an empty row.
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
                            // Stored without the bars but with the dots, so |#..#| becomes #..#
                            // and a character's index is still its column.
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
                            // Scene settings go to the root however deep the line is indented. Its
                            // indentation has still closed holders above, and as it pushes none of
                            // its own, a continued line cannot extend it.
                            p++;
                            ReadTokens(root, root, false);
                            break;
                        }
                    case '%':
                        {
                            p++;
                            var prefix = ReadBare("a tile block names its tiles: %Prefix");
                            // Fetched before the block is pushed, so the array is that of the
                            // enclosing object, or the scene's own list. It also refuses a block
                            // nested in another block.
                            var into = ChildrenOf(parent, objects);
                            // Collects what is written on the block itself. It is kept in the
                            // holder and not added to the children here.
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
                    // Must come after the marker characters and before the default, which would
                    // read the key as an object's name.
                    case var _ when ContinuesLine():
                        {
                            if (parent is null)
                            {
                                throw Fail("a continued line (key=value …) must be indented under the line it continues");
                            }
                            // Falls back to the object while no component has been begun. The
                            // result is stored again because the continued line may itself move
                            // the target.
                            parent.LastTarget = ReadTokens(parent.Node, parent.LastTarget ?? parent.Node, parent.Tiles != null);
                            break;
                        }
                    default:
                        {
                            var o = new JsonObject();
                            lines[o] = line;
                            string? name = null;
                            // {} makes an object with neither name nor template; any tokens after
                            // it are read as usual.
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
                            // Pushed only after its own tokens are read; from here on, deeper
                            // lines find it as their parent.
                            stack.Add(new Holder { Indent = indent, Node = o, Path = path, LastTarget = last });
                            break;
                        }
                }
                SkipToNextLine();
            }
            // Holders still open at the end of the text are closed innermost first, the same order
            // as in the loop.
            for (var i = stack.Count - 1; i >= 0; i--)
            {
                Close(stack[i]);
            }
            return new BuiltScene(file, root, lines);
        }

        /// <summary>
        /// Finds the array a new child is appended to. An object gets its children array with its
        /// first child, so a childless one has no such key.
        /// </summary>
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
            // Null covers a missing key as well as an explicit null. An array already given as a
            // value is extended; any other value is refused.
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
            // Looks only at the first word: pos=1 continues a line, but Lamp pos=1 does not, since
            // the space ends the scan. A quote, @ or bracket before the equals sign marks an
            // object line, and a word starting with = has no key.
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
    }
}
