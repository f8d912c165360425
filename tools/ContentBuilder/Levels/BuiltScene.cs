/*
 * Serialises a built scene so that its line breaks follow the level source. Write runs a fresh
 * Writer over the tree; before each member or item the Writer asks LineOf where the value came
 * from, and breaks the line when that differs from the source line it is on. Text and map grow
 * together, one map entry per output line.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Saltlight.ContentBuilder.Levels;

/// <summary>A scene built from a level source, with the source line of each node it holds.</summary>
public sealed class BuiltScene(string sourceFile, JsonObject root, IReadOnlyDictionary<JsonNode, int> lines)
{
    public string SourceFile { get; } = sourceFile;
    public JsonObject Root { get; } = root;

    /// <summary>
    /// Gives 0 for null and for a node without a recorded line; Break then leaves the node on the
    /// current output line.
    /// </summary>
    public int LineOf(JsonNode? node) => node != null && lines.TryGetValue(node, out var l) ? l : 0;

    /// <summary>
    /// The scene file's text and, for every line of it, the source line it came from (so a fault the
    /// loader finds in the scene can name the source's line instead).
    /// </summary>
    public (string Json, int[] SourceLines) Write()
    {
        var w = new Writer(this);
        w.Write(Root, 0);
        // Ends the last line without opening another, so it adds no map entry.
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
                            // Comes before the key is written, so that key and value land together
                            // on the new line.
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
            // A scalar stays on the current line even when its source line differs. A node from an
            // earlier source line does open a new one, so the map need not ascend.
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
