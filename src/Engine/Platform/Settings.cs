using System.Globalization;
using System.Text;

namespace Saltlight.Engine.Platform;

/// <summary>
/// The settings store: named integers kept in "settings.txt" in the data folder, one "name=value"
/// per line, rewritten atomically on every change.
/// </summary>
/// <remarks>
/// A damaged file never stops the game: lines that are not "name=integer" are skipped and the file
/// as a whole is reported in one log line, so readers fall back to their defaults for those names.
/// </remarks>
public sealed class Settings
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log log;

    public Settings(string? path, Log log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    public bool HasKey(string name) => values.ContainsKey(name);
    public int GetInt(string name, int fallback = 0) => values.TryGetValue(name, out var v) ? v : fallback;

    public void SetInt(string name, int value)
    {
        if (name.Contains('=') || name.Contains('\n'))
        {
            throw new ArgumentException("setting names hold no '=' or line break", nameof(name));
        }
        values[name] = value;
        Save();
    }

    public void DeleteKey(string name)
    {
        if (values.Remove(name))
        {
            Save();
        }
    }

    /// <summary>Lines of the file that could not be read when it was loaded (0 for a sound or missing file).</summary>
    public int DamagedLines { get; private set; }

    private void Load()
    {
        if (path is not null && Directory.Exists(path))
        {
            DamagedLines = 1;
            log.Error($"Settings file {path} is a folder, not a file; the defaults are used");
            return;
        }
        if (path is null || !File.Exists(path))
        {
            return;
        }
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DamagedLines = 1;
            log.Error($"Settings could not be read ({e.Message}); the defaults are used");
            return;
        }
        string? first = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0)
            {
                continue;
            }
            var eq = line.IndexOf('=');
            if (eq > 0 && int.TryParse(line.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                values[line[..eq].Trim()] = v;
                continue;
            }
            DamagedLines++;
            first ??= line.Length > 60 ? line[..60] + "…" : line;
        }
        if (DamagedLines > 0)
        {
            log.Error($"Settings file {path} is damaged: {DamagedLines} line(s) ignored (first: \"{first}\"); the defaults are used for them");
        }
    }

    private void Save()
    {
        if (path is null)
        {
            return;
        }
        var sb = new StringBuilder();
        foreach (var pair in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append(pair.Key).Append('=').Append(pair.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        try
        {
            AtomicFile.WriteText(path, sb.ToString());
        }
        catch (IOException e)
        {
            log.Error($"Settings could not be written: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            log.Error($"Settings could not be written: {e.Message}");
        }
    }
}
