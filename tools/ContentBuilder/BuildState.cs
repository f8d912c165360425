using System.Security.Cryptography;
using System.Text.Json;

namespace Saltlight.ContentBuilder;

/// <summary>
/// Remembers, per built item (one atlas, one sound source), a hash of its sources and of this tool,
/// and the files it produced. An item whose hash is unchanged and whose outputs all exist is skipped;
/// outputs of items that no longer exist are deleted. Hashes rather than timestamps, so that a fresh
/// checkout (new timestamps, same bytes) and a switch of branches back and forth rebuild nothing.
/// </summary>
internal sealed class BuildState
{
    private const string FileName = ".contentstate.json";
    private readonly string outDir;
    private readonly Dictionary<string, Entry> entries;
    private readonly HashSet<string> seen = [];

    private BuildState(string outDir, Dictionary<string, Entry> entries)
    {
        this.outDir = outDir;
        this.entries = entries;
    }

    /// <summary>Identifies this build of the tool: a changed renderer or synthesiser rebuilds everything.</summary>
    public static string ToolVersion { get; } = typeof(BuildState).Assembly.ManifestModule.ModuleVersionId.ToString();

    public static BuildState Load(string outDir)
    {
        var path = Path.Combine(outDir, FileName);
        Dictionary<string, Entry>? entries = null;
        if (File.Exists(path))
        {
            try
            {
                entries = JsonSerializer.Deserialize<Dictionary<string, Entry>>(File.ReadAllText(path));
            }
            catch (JsonException)
            {
                // A damaged state file only costs a full rebuild.
                entries = null;
            }
        }
        return new BuildState(outDir, entries ?? []);
    }

    /// <summary>Hash of the tool version and the given files' names (relative to root) and bytes.</summary>
    public static string HashSources(string root, IEnumerable<string> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(System.Text.Encoding.UTF8.GetBytes(ToolVersion));
        foreach (var file in files.OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes("\n" + rel + "\n"));
            sha.AppendData(File.ReadAllBytes(file));
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    /// <summary>True when the item must be built again.</summary>
    public bool IsStale(string key, string hash)
    {
        seen.Add(key);
        if (!entries.TryGetValue(key, out var entry) || entry.Hash != hash)
        {
            return true;
        }
        return entry.Outputs.Any(o => !File.Exists(Path.Combine(outDir, o)));
    }

    public void Record(string key, string hash, IEnumerable<string> outputs)
    {
        seen.Add(key);
        var rel = outputs.Select(o => Path.GetRelativePath(outDir, o).Replace('\\', '/')).ToList();
        if (entries.TryGetValue(key, out var old))
        {
            foreach (var gone in old.Outputs.Except(rel))
            {
                File.Delete(Path.Combine(outDir, gone));
            }
        }
        entries[key] = new Entry { Hash = hash, Outputs = rel };
        Save();
    }

    /// <summary>Deletes the outputs of items of the given kind (key prefix) that were not seen in this run.</summary>
    public int RemoveUnseen(string prefix)
    {
        var gone = entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && !seen.Contains(k)).ToList();
        foreach (var key in gone)
        {
            foreach (var output in entries[key].Outputs)
            {
                File.Delete(Path.Combine(outDir, output));
            }
            entries.Remove(key);
        }
        if (gone.Count > 0)
        {
            Save();
        }
        return gone.Count;
    }

    private void Save()
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(entries, new JsonSerializerOptions { WriteIndented = true });
        OutputFile.Write(Path.Combine(outDir, FileName), json);
    }

    internal sealed class Entry
    {
        public string Hash { get; set; } = "";
        public List<string> Outputs { get; set; } = [];
    }
}
