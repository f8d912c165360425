/*
 * Turns cloud records into JSON bytes and back. Encode writes a header and one object per record;
 * Decode checks the size and header, then hands each entry to ReadRecord, which picks the value's
 * type from its kind. No state is kept between calls, and the file access itself is left to the
 * caller. Decoding is all or nothing: one bad entry rejects the whole file with a FormatException.
 */
using System.Globalization;
using System.Text.Json;

namespace Saltlight.Game.Core;

/// <summary>
/// A set of cloud value copies as a small JSON file: the device's copy in the data folder and the
/// shared copy in the cloud folder use the same form. Floats are written as round-trip text so that
/// +infinity survives.
/// </summary>
public static class CloudValueFile
{
    public const string Format = "saltlight-cloud";
    public const int Version = 1;
    /// <summary>
    /// Decode's limit, 1,048,576 bytes; a file of exactly that size still passes.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;

    public static byte[] Encode(IEnumerable<CloudRecord> records)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so this inner block has to end, which flushes it, before ms.ToArray
        // runs; otherwise the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteStartArray("values");
            foreach (var r in records)
            {
                w.WriteStartObject();
                w.WriteString("name", r.Name);
                // Kind and rule go out as enum member names, so renaming a member makes existing
                // files fail in ReadRecord.
                w.WriteString("kind", r.Kind.ToString());
                w.WriteString("rule", r.Rule.ToString());
                switch (r.Value)
                {
                    case int i:
                        w.WriteNumber("value", i);
                        break;
                    case float f:
                        // WriteNumber throws on infinity; as text it becomes "Infinity", which
                        // float.TryParse in ReadRecord takes back.
                        w.WriteString("value", f.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    case bool b:
                        w.WriteBoolean("value", b);
                        break;
                    case string s:
                        w.WriteString("value", s);
                        break;
                    default:
                        // A null Text value lands here and reads back as null.
                        w.WriteNull("value");
                        break;
                }
                w.WriteNumber("written", r.Written);
                w.WriteNumber("reset", r.ResetAt);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads the records; throws <see cref="FormatException"/> with the reason for a damaged file.</summary>
    public static Dictionary<string, CloudRecord> Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes)
        {
            throw new FormatException($"the file is larger than 1 MiB ({bytes.Length} bytes)");
        }
        var result = new Dictionary<string, CloudRecord>(StringComparer.Ordinal);
        try
        {
            // A well-formed file nests only three deep (root, list, entry), so a depth of 8 leaves
            // room while deeper input ends as a JsonException.
            using var doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            {
                throw new FormatException("not a cloud value file");
            }
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("no list of values");
            }
            foreach (var v in values.EnumerateArray())
            {
                var record = ReadRecord(v);
                // A name listed twice keeps its last entry; names that differ only in case stay
                // separate.
                result[record.Name] = record;
            }
        }
        catch (JsonException e)
        {
            throw new FormatException("not readable JSON: " + e.Message, e);
        }
        catch (KeyNotFoundException e)
        {
            // GetProperty throws this for an absent field, as the typed getters throw
            // InvalidOperationException for a wrong JSON type; converting both leaves callers one
            // exception type for bad content.
            throw new FormatException("a field is missing: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException("a field has the wrong type: " + e.Message, e);
        }
        return result;
    }

    private static CloudRecord ReadRecord(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("a value entry is not an object");
        }
        var name = v.GetProperty("name").GetString() ?? throw new FormatException("a value has no name");
        // TryParse also accepts digits, so a kind of "9" parses and only IsDefined rejects it.
        if (!Enum.TryParse<CloudValueKind>(v.GetProperty("kind").GetString(), out var kind) || !Enum.IsDefined(kind))
        {
            throw new FormatException($"value {name} has an unknown kind");
        }
        if (!Enum.TryParse<CloudMergeRule>(v.GetProperty("rule").GetString(), out var rule) || !Enum.IsDefined(rule))
        {
            throw new FormatException($"value {name} has an unknown merge rule");
        }
        var raw = v.GetProperty("value");
        // Each arm boxes the exact type, because the cast in CloudValue<T>.Apply cannot unbox an
        // int as a float. A number outside the int range makes GetInt32 throw a FormatException,
        // which passes through Decode unchanged.
        object? value = kind switch
        {
            CloudValueKind.Int => raw.GetInt32(),
            CloudValueKind.Float => float.TryParse(raw.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                ? f
                : throw new FormatException($"value {name} is not a float"),
            CloudValueKind.Bool => raw.GetBoolean(),
            _ => raw.ValueKind == JsonValueKind.Null ? null : raw.GetString(),
        };
        return new CloudRecord(name, kind, rule, value, v.GetProperty("written").GetInt64(), v.GetProperty("reset").GetInt64());
    }
}
