using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Saltlight.Engine.Content;

public enum NodeKind { Object, Array, String, Number, Bool, Null }

/// <summary>
/// One value of a content file (JSON with comments and trailing commas), with the line it starts on,
/// so that every fault found later can name its place.
/// </summary>
public sealed class ContentNode
{
    private ContentNode(string file, int line, NodeKind kind)
    {
        File = file;
        Line = line;
        Kind = kind;
    }

    public string File { get; }
    public int Line { get; }
    public NodeKind Kind { get; }
    public string Text { get; private init; } = "";
    public bool Bool { get; private init; }
    public IReadOnlyList<ContentNode> Items { get; private init; } = [];
    /// <summary>Members of an object in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, ContentNode>> Members { get; private init; } = [];

    public ContentNode? this[string key]
    {
        get
        {
            foreach (var m in Members)
            {
                if (m.Key == key)
                {
                    return m.Value;
                }
            }
            return null;
        }
    }

    public bool Has(string key) => this[key] != null;

    public float AsFloat(string? path = null) => Kind == NodeKind.Number
        ? float.Parse(Text, NumberStyles.Float, CultureInfo.InvariantCulture)
        : throw Fail(path, $"expected a number, found {Describe()}");

    public double AsDouble(string? path = null) => Kind == NodeKind.Number
        ? double.Parse(Text, NumberStyles.Float, CultureInfo.InvariantCulture)
        : throw Fail(path, $"expected a number, found {Describe()}");

    public int AsInt(string? path = null)
    {
        if (Kind == NodeKind.Number && int.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }
        throw Fail(path, $"expected a whole number, found {Describe()}");
    }

    public string AsString(string? path = null) => Kind == NodeKind.String ? Text : throw Fail(path, $"expected a text, found {Describe()}");

    public bool AsBool(string? path = null) => Kind == NodeKind.Bool ? Bool : throw Fail(path, $"expected true or false, found {Describe()}");

    public ContentException Fail(string? objectPath, string problem) => new(File, Line, objectPath, problem);

    /// <summary>The most characters of a text a fault's message quotes.</summary>
    public const int QuotedLength = 60;

    public string Describe() => Kind switch
    {
        // A damaged file can hold a text or a number megabytes long; the message quotes its start.
        NodeKind.String => Text.Length <= QuotedLength ? $"text \"{Text}\"" : $"text \"{Text[..QuotedLength]}…\" ({Text.Length} characters)",
        NodeKind.Number => Text.Length <= QuotedLength ? $"number {Text}" : $"number {Text[..QuotedLength]}… ({Text.Length} characters)",
        NodeKind.Bool => Bool ? "true" : "false",
        NodeKind.Null => "null",
        NodeKind.Array => "a list",
        _ => "an object",
    };

    /// <summary>
    /// The most values one file may hold. The largest scene we ship (a whole chapter's level) holds
    /// about 12,000; a damaged or hostile file of millions is refused before it is all built, instead
    /// of being read for seconds to be refused afterwards for its first wrong key.
    /// </summary>
    public const int MaxValues = 100_000;

    /// <summary>The largest file read, 20 times our largest scene.</summary>
    public const int MaxFileBytes = 4 << 20;

    public static ContentNode Parse(string file, string text) => Parse(file, Encoding.UTF8.GetBytes(text));

    public static ContentNode Parse(string file, byte[] utf8) => Parse(file, utf8, null);

    /// <summary>
    /// Parses a file built from another one: <paramref name="sourceLines"/> gives, for each line of
    /// the built file, the line of <paramref name="file"/> (the source) it came from, and every node
    /// and fault names the source's line.
    /// </summary>
    public static ContentNode Parse(string file, byte[] utf8, IReadOnlyList<int>? sourceLines)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        if (utf8.Length > MaxFileBytes)
        {
            throw new ContentException(file, 1, null, $"the file is {utf8.Length} bytes, more than the {MaxFileBytes} a content file may have");
        }
        var lineStarts = new List<int> { 0 };
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                lineStarts.Add(i + 1);
            }
        }
        int LineOf(long offset)
        {
            var idx = lineStarts.BinarySearch((int)offset);
            var line = (idx >= 0 ? idx : ~idx - 1) + 1;
            return sourceLines is null ? line : sourceLines[Math.Clamp(line - 1, 0, sourceLines.Count - 1)];
        }
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read())
            {
                throw new ContentException(file, 1, null, "the file is empty");
            }
            var values = 0;
            var root = ReadValue(ref reader, file, LineOf, ref values);
            if (reader.Read())
            {
                throw new ContentException(file, LineOf(reader.TokenStartIndex), null, "text after the end of the document");
            }
            return root;
        }
        catch (JsonException e)
        {
            var line = (int)(e.LineNumber ?? 0) + 1;
            if (sourceLines is { Count: > 0 })
            {
                line = sourceLines[Math.Clamp(line - 1, 0, sourceLines.Count - 1)];
            }
            throw new ContentException(file, line, null, $"not valid JSON: {e.Message}");
        }
        catch (InvalidOperationException e)
        {
            // The reader reports text that is not UTF-8 only when a string is taken out of it.
            throw new ContentException(file, LineOf(reader.TokenStartIndex), null, $"not valid UTF-8 text: {e.Message}");
        }
    }

    /// <summary>Objects with more keys than this check a repeated key in a set rather than by looking back over the keys.</summary>
    private const int KeysLookedOver = 16;

    private static ContentNode ReadValue(ref Utf8JsonReader r, string file, Func<long, int> lineOf, ref int values)
    {
        var line = lineOf(r.TokenStartIndex);
        if (++values > MaxValues)
        {
            throw new ContentException(file, line, null, $"the file holds more than {MaxValues} values");
        }
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var members = new List<KeyValuePair<string, ContentNode>>();
                    HashSet<string>? keys = null;
                    while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                    {
                        var keyLine = lineOf(r.TokenStartIndex);
                        var key = r.GetString()!;
                        if (Repeated(members, ref keys, key))
                        {
                            throw new ContentException(file, keyLine, null, $"the key \"{Describe(key)}\" appears twice");
                        }
                        r.Read();
                        members.Add(new(key, ReadValue(ref r, file, lineOf, ref values)));
                    }
                    return new ContentNode(file, line, NodeKind.Object) { Members = members };
                }
            case JsonTokenType.StartArray:
                {
                    var items = new List<ContentNode>();
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    {
                        items.Add(ReadValue(ref r, file, lineOf, ref values));
                    }
                    return new ContentNode(file, line, NodeKind.Array) { Items = items };
                }
            case JsonTokenType.String:
                return new ContentNode(file, line, NodeKind.String) { Text = r.GetString()! };
            case JsonTokenType.Number:
                return new ContentNode(file, line, NodeKind.Number) { Text = Encoding.UTF8.GetString(r.ValueSpan) };
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new ContentNode(file, line, NodeKind.Bool) { Bool = r.TokenType == JsonTokenType.True };
            default:
                return new ContentNode(file, line, NodeKind.Null);
        }
    }

    /// <summary>
    /// Whether the object already has <paramref name="key"/>. Looking back over every key made an
    /// object of tens of thousands of keys take seconds; past a few keys they are kept in a set.
    /// </summary>
    private static bool Repeated(List<KeyValuePair<string, ContentNode>> members, ref HashSet<string>? keys, string key)
    {
        if (keys is null && members.Count < KeysLookedOver)
        {
            foreach (var m in members)
            {
                if (m.Key == key)
                {
                    return true;
                }
            }
            return false;
        }
        if (keys is null)
        {
            keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var m in members)
            {
                keys.Add(m.Key);
            }
        }
        return !keys.Add(key);
    }

    /// <summary>A key as a fault quotes it: its start, when it is long.</summary>
    private static string Describe(string key) => key.Length <= QuotedLength ? key : $"{key[..QuotedLength]}… ({key.Length} characters)";
}
