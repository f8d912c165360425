/*
 * Walks two JSON trees side by side and collects one readable line per difference, so an empty
 * list means the scenes match. Compare recurses through objects by key and through arrays by
 * position, passing along the path for messages and the shared list of findings. Layer values are
 * turned into numbers on both sides first, using a table such as the one ProjectLayers builds, and
 * single values are settled by Same.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Saltlight.ContentBuilder.Levels;

/// <summary>
/// Compares two scene files as the loader reads them: key order, layout and comments do not count;
/// a layer counts the same by name or by number; numbers count as the loader parses them.
/// </summary>
public static class SceneComparer
{
    /// <summary>
    /// The limit stops further comparisons once reached; it is not an exact cap, since the missing
    /// and added keys of one object are listed without checking it.
    /// </summary>
    public static List<string> Differences(JsonNode? expected, JsonNode? actual, IReadOnlyDictionary<string, int> layers, int limit = 20)
    {
        var found = new List<string>();
        Compare(expected, actual, "", null, layers, found, limit);
        return found;
    }

    /// <summary>
    /// The key is the property the pair was found under; it is null at the root and for array
    /// items, except those of a layers array, which are passed on as layer.
    /// </summary>
    private static void Compare(JsonNode? a, JsonNode? b, string path, string? key, IReadOnlyDictionary<string, int> layers, List<string> found, int limit)
    {
        if (found.Count >= limit)
        {
            return;
        }
        if (key is "layer")
        {
            a = Layer(a, layers);
            b = Layer(b, layers);
        }
        switch (a)
        {
            case JsonObject oa when b is JsonObject ob:
                foreach (var (k, va) in oa)
                {
                    // A key that is present with a null value counts as present, so it is compared
                    // rather than reported missing.
                    if (!ob.TryGetPropertyValue(k, out var vb))
                    {
                        found.Add($"{Where(path)}: {k} is missing");
                        continue;
                    }
                    Compare(va, vb, path + "." + k, k, layers, found, limit);
                }
                // The second pass only finds keys the expected side lacks; shared keys were
                // compared above.
                foreach (var (k, _) in ob)
                {
                    if (!oa.ContainsKey(k))
                    {
                        found.Add($"{Where(path)}: {k} was added");
                    }
                }
                return;
            case JsonArray aa when b is JsonArray ab:
                if (aa.Count != ab.Count)
                {
                    found.Add($"{Where(path)}: {aa.Count} items became {ab.Count}");
                }
                // Items are paired by index even when the counts differ, so one item inserted at
                // the front can report every later pair as changed.
                for (var i = 0; i < Math.Min(aa.Count, ab.Count); i++)
                {
                    // Builds paths such as objects/Room.components[Light].range; the label comes
                    // from the expected side, and other arrays show the index.
                    var segment = key is "objects" or "children" ? "/" + Label(aa[i], i) : key == "components" ? $"[{Label(aa[i], i)}]" : $"[{i}]";
                    Compare(aa[i], ab[i], path + segment, key == "layers" ? "layer" : null, layers, found, limit);
                }
                return;
            // A JSON null is a null reference here. Null against anything else matches no case and
            // is reported below the switch.
            case null when b is null:
                return;
            case JsonValue va when b is JsonValue vb && Same(va, vb):
                return;
        }
        found.Add($"{Where(path)}: {Show(a)} became {Show(b)}");
    }

    private static string Where(string path) => path.Length == 0 ? "(scene)" : path.TrimStart('/', '.');

    /// <summary>
    /// Takes the first of name, type and template that is present; if that is not a string, the
    /// index stands in.
    /// </summary>
    private static string Label(JsonNode? n, int i) =>
        n is JsonObject o && (o["name"] ?? o["type"] ?? o["template"]) is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : i.ToString(CultureInfo.InvariantCulture);

    private static string Show(JsonNode? n)
    {
        var s = n?.ToJsonString() ?? "null";
        return s.Length > 60 ? s[..60] + "…" : s;
    }

    /// <summary>
    /// A name the table does not know stays a string, so it matches only the same name.
    /// </summary>
    private static JsonNode? Layer(JsonNode? n, IReadOnlyDictionary<string, int> layers) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.String && layers.TryGetValue(v.GetValue<string>(), out var number) ? JsonValue.Create(number) : n;

    private static bool Same(JsonValue a, JsonValue b)
    {
        var ka = a.GetValueKind();
        if (ka != b.GetValueKind())
        {
            return false;
        }
        if (ka != JsonValueKind.Number)
        {
            return a.ToJsonString() == b.ToJsonString();
        }
        // Equal text needs no parsing; only differing spellings go on to the numeric test.
        var ta = a.ToJsonString();
        var tb = b.ToJsonString();
        if (ta == tb)
        {
            return true;
        }
        // A whole number stays whole (fields read as integers refuse "2.0").
        var wholeA = !ta.Contains('.') && !ta.Contains('e') && !ta.Contains('E');
        var wholeB = !tb.Contains('.') && !tb.Contains('e') && !tb.Contains('E');
        // Compared at float precision, so 0.3 and 0.30000001192 are the same. 3 and 3.00000001
        // also meet as floats but still differ, because only one of them is whole.
        return (float)a.GetValue<double>() == (float)b.GetValue<double>() && (wholeA == wholeB || IsWholeValue(a) && IsWholeValue(b));
    }

    private static bool IsWholeValue(JsonValue v) => Math.Abs(v.GetValue<double>() % 1) == 0;

    /// <summary>The project file's layer names with the built-in ones.</summary>
    public static Dictionary<string, int> ProjectLayers(string contentDir)
    {
        var layers = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["Default"] = 0,
            ["TransparentFX"] = 1,
            ["IgnoreRaycast"] = 2,
            ["Water"] = 4,
            ["UI"] = 5,
        };
        var file = Path.Combine(contentDir, "scenes", "scenes.json");
        // Without the file, or without a layers object in it, the built-in names alone are
        // returned.
        if (File.Exists(file) && JsonNode.Parse(File.ReadAllText(file), documentOptions: LevelImporter.ReadOptions)?["layers"] is JsonObject o)
        {
            foreach (var (k, v) in o)
            {
                // A project entry replaces a built-in of the same name; entries that are not
                // numbers are passed over.
                if (v is JsonValue n && n.GetValueKind() == JsonValueKind.Number)
                {
                    layers[k] = n.GetValue<int>();
                }
            }
        }
        return layers;
    }
}
