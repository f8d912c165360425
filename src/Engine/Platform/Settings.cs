using System.Globalization;
using System.Text;

namespace Saltlight.Engine.Platform;

/// <summary>
/// The settings store: named integers kept in "settings.txt" in the data folder, one "name=value"
/// per line, rewritten atomically on every change.
/// </summary>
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

    /// <summary>Largest settings file read; the store holds a handful of short lines.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private void Load()
    {
        if (path is null)
        {
            return;
        }
        string? text;
        try
        {
            text = BoundedFile.ReadText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The game starts with its default settings; the file stays as it is.
            log.Error($"Settings could not be read from {path} ({e.Message}); the defaults are used");
            return;
        }
        if (text is null)
        {
            return;
        }
        foreach (var (name, value) in Parse(text, log.Error))
        {
            values[name] = value;
        }
    }

    /// <summary>The "name=value" lines of a settings file; lines that are not such a pair are skipped, those with a bad value reported.</summary>
    public static IEnumerable<(string name, int value)> Parse(string text, Action<string> error)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(error);
        foreach (var line in text.Split('\n'))
        {
            var trimmed = line.TrimEnd('\r');
            var eq = trimmed.IndexOf('=');
            if (eq <= 0)
            {
                continue;
            }
            if (int.TryParse(trimmed.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                yield return (trimmed[..eq], v);
            }
            else
            {
                error($"Settings line ignored (not an integer): {(trimmed.Length > 200 ? trimmed[..200] + "…" : trimmed)}");
            }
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
